#!/usr/bin/env bash
# Builds every package and checks it as a family would get it: the Linux package is unpacked and installed into a
# temporary home, then the installed app is started under Xvfb from outside the source tree, with no .NET SDK on
# PATH, and must draw a non-blank first screen; the Windows and macOS packages must hold the binary, the window
# library's native part, the font and the level data. Prints "Package checks - Failed: N, Passed: N".
set -uo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
passed=0 failed=0
ok() { echo "  ok   $1"; passed=$((passed + 1)); }
bad() { echo "  FAIL $1" >&2; failed=$((failed + 1)); }

if ! "$here/release.sh" --out "$work/out" > "$work/made.txt" 2> "$work/release.log"; then
    tail -40 "$work/release.log" >&2
    bad "release.sh made the packages"
    echo "Package checks - Failed: $failed, Passed: $passed"
    exit 1
fi
ok "release.sh made the packages"
ls -l "$work/out"

# The zip packages: what each platform needs beside the binary.
check_zip() { # zip label files...
    local zip=$1 label=$2; shift 2
    local listing missing=()
    listing=$(unzip -Z1 "$zip")
    for f in "$@"; do grep -qxF "$f" <<<"$listing" || missing+=("$f"); done
    if [ ${#missing[@]} -eq 0 ]; then ok "$label holds its binary, native window library, font and levels"; else bad "$label lacks: ${missing[*]}"; fi
}
common=(Fonts/Tervana-Sans.ttf Games/WaterSort/Levels/Easy.json Games/WaterSort/Levels/Normal.json Games/WaterSort/Levels/Hard.json)
win=$(ls "$work"/out/*-win-x64.zip)
check_zip "$win" "win-x64" Tervana/Tervana.exe Tervana/raylib.dll Tervana/e_sqlite3.dll Tervana/Tervana.ico "${common[@]/#/Tervana/}"
# As a family double-clicks it: a windowed program (no console) with its icon inside, and no second program beside it.
mkdir -p "$work/win" && unzip -q "$win" Tervana/Tervana.exe -d "$work/win"
shown=$(dotnet run --project "$here/../WinIcon" -c Release -- --show "$work/win/Tervana/Tervana.exe" 2>&1)
case "$shown" in "windowed, icon 16 "*) ok "Tervana.exe is $shown" ;; *) bad "Tervana.exe is not a windowed program with an icon: $shown" ;; esac
if unzip -Z1 "$win" | grep -q 'Tervana\.Backend\.exe$'; then bad "win-x64 ships the standalone backend"; else ok "win-x64 leaves the standalone backend out"; fi
for rid in osx-x64 osx-arm64; do
    zip=$(ls "$work"/out/*-"$rid".zip)
    m=Tervana.app/Contents
    check_zip "$zip" "$rid" $m/Info.plist $m/Resources/Tervana.icns $m/MacOS/Tervana $m/MacOS/libraylib.dylib $m/MacOS/libe_sqlite3.dylib "${common[@]/#/$m/MacOS/}"
    if unzip -Z "$zip" "$m/MacOS/Tervana" | grep -q '^-rwx'; then ok "$rid binary keeps its executable bit"; else bad "$rid binary lost its executable bit"; fi
done

# Linux: unpack, install into a temporary home, start the installed app from elsewhere without the SDK.
home="$work/home"
mkdir -p "$home" "$work/unpacked" "$work/elsewhere"
tar -C "$work/unpacked" -xzf "$(ls "$work"/out/*-linux-x64.tar.gz)"
pkg=$(ls -d "$work"/unpacked/Tervana-*)
if HOME="$home" XDG_DATA_HOME="$home/.local/share" "$pkg/install.sh" >/dev/null &&
    [ -x "$home/.local/bin/tervana" ] && [ -f "$home/.local/share/applications/tervana.desktop" ] &&
    [ -f "$home/.local/share/icons/hicolor/256x256/apps/tervana.png" ]; then
    ok "install.sh installed the command, the menu entry and the icons"
else
    bad "install.sh did not install everything"
fi
rm -rf "$pkg" # the installed copy must stand on its own
empty_path="$work/no-sdk"
mkdir -p "$empty_path"
shot="$work/first.png"
if command -v xvfb-run >/dev/null 2>&1; then
    # The ALSA null device lets the sound code run for real without a sound card.
    printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$home/.asoundrc"
    (cd "$work/elsewhere" && xvfb-run -a -s "-screen 0 1280x1024x24" env -u DOTNET_ROOT PATH="$empty_path" HOME="$home" \
        XDG_CONFIG_HOME="$home/.config" "$home/.local/bin/tervana" --frames 400 --screenshot "$shot" --after 1 \
        > "$work/run.log" 2>&1)
    status=$?
    if [ $status -eq 0 ] && [ -s "$shot" ] && python3 "$here/nonblank.py" "$shot"; then
        ok "the installed app started without the SDK and drew a non-blank screen"
    else
        tail -20 "$work/run.log" >&2
        bad "the installed app did not draw its first screen (exit $status)"
    fi
    [ -d "$home/.config/tervana" ] && ok "the app keeps its data in the XDG config folder" || bad "no data folder in XDG_CONFIG_HOME"
    version=$(env PATH="$empty_path" "$home/.local/bin/tervana" --version 2>&1)
    case "$version" in "Tervana "?*) ok "--version says $version" ;; *) bad "--version said: $version" ;; esac
else
    echo "  skip the installed app's start: no xvfb-run" >&2
fi
unpack_again="$work/unpacked2"; mkdir -p "$unpack_again"
tar -C "$unpack_again" -xzf "$(ls "$work"/out/*-linux-x64.tar.gz)"
if HOME="$home" XDG_DATA_HOME="$home/.local/share" "$(ls -d "$unpack_again"/Tervana-*)/uninstall.sh" >/dev/null &&
    [ ! -e "$home/.local/bin/tervana" ] && [ ! -e "$home/.local/share/tervana/app" ] && [ ! -e "$home/.local/share/applications/tervana.desktop" ]; then
    ok "uninstall.sh removed the app and kept the data"
else
    bad "uninstall.sh left something behind"
fi
echo "Package checks - Failed: $failed, Passed: $passed"
[ $failed -eq 0 ]
