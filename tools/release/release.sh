#!/usr/bin/env bash
# Makes the packages a family installs without the .NET SDK: self-contained, ReadyToRun builds for Linux, Windows
# and macOS, each with the window library's native part and the app's font and level data beside the binary.
#   tools/release/release.sh [--out DIR] [--rid RID]... [--version TEXT] [--service URL [--contact-phone NUMBER]]
# --service makes packages for a hosted service: a service.json beside the binary names that backend (and the
# contact number the training tab shows), read at start; TERVANA_BACKEND_URL and --backend still win. Without it
# the packages run on their own embedded backend, on the family's computer alone.
# Writes into DIR (default: artifacts/release):
#   Tervana-VERSION-linux-x64.tar.gz   (install.sh / uninstall.sh install per user into the XDG places)
#   Tervana-VERSION-win-x64.zip
#   Tervana-VERSION-osx-x64.zip, Tervana-VERSION-osx-arm64.zip   (an unsigned Tervana.app each)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out="$root/artifacts/release"
rids=()
version=""
service=""
contact=""
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
        --rid) rids+=("$2"); shift 2 ;;
        --version) version="$2"; shift 2 ;;
        --service) service="${2%/}"; shift 2 ;;
        --contact-phone) contact="$2"; shift 2 ;;
        *) echo "Unknown option $1 (use --out DIR, --rid RID, --version TEXT, --service URL, --contact-phone NUMBER)" >&2; exit 2 ;;
    esac
done
# The app checks the same rules at start; a package that would refuse to start is refused here instead.
if [ -n "$service" ]; then
    case "$service" in
        https://?*) ;;
        http://127.0.0.1:*|http://127.0.0.1|http://localhost:*|http://localhost) ;;
        *) echo "--service needs an https:// address (plain http only for 127.0.0.1 or localhost)" >&2; exit 2 ;;
    esac
    case "$service" in *\?*|*#*|*@*|*\"*|*\\*) echo "--service must be a plain address, without a query, fragment or credentials" >&2; exit 2 ;; esac
fi
if [ -n "$contact" ]; then
    [[ "$contact" =~ ^[0-9]{11}$ ]] || { echo "--contact-phone needs 11 digits" >&2; exit 2; }
    [ -n "$service" ] || { echo "--contact-phone goes with --service" >&2; exit 2; }
fi
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
command -v zip >/dev/null || { echo "release.sh needs zip (apt-get install zip)" >&2; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_CLI_UI_LANGUAGE=en

# The same rule as the build's: a "vX.Y.Z" tag on the commit, else the base version and the short commit.
if [ -z "$version" ]; then
    if tag=$(git -C "$root" describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null); then
        version=${tag#v}
    elif commit=$(git -C "$root" describe --always --dirty --abbrev=10 --match NO-TAG-MATCHES 2>/dev/null); then
        version="1.0+$commit"
    else
        version="1.0"
    fi
fi
# File names carry the version with "+" made safe for every platform's file system and web server.
file_version=${version//+/-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

echo "Tervana $version: icons" >&2
dotnet run --project "$root/src/Tervana.App" -c Release -p:TervanaVersion="$version" -- --export-icons "$work/icons" >&2

publish() { # rid dir
    echo "Tervana $version: publishing $1" >&2
    dotnet publish "$root/src/Tervana.App/Tervana.App.csproj" -c Release -r "$1" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:TervanaVersion="$version" -o "$2" >&2
    # The app runs the backend inside itself; the backend's own program is a service's download, not a family's.
    rm -f "$2/Tervana.Backend" "$2/Tervana.Backend.exe" "$2/Tervana.Backend.runtimeconfig.json"
    if [ -n "$service" ]; then
        if [ -n "$contact" ]; then
            printf '{\n  "backend": "%s",\n  "contactPhone": "%s"\n}\n' "$service" "$contact" > "$2/service.json"
        else
            printf '{\n  "backend": "%s"\n}\n' "$service" > "$2/service.json"
        fi
    fi
}

for rid in "${rids[@]}"; do
    name="Tervana-$file_version-$rid"
    case "$rid" in
        linux-*)
            pkg="$work/$name"
            mkdir -p "$pkg/icons"
            publish "$rid" "$pkg/app"
            for f in "$work"/icons/tervana-*.png; do cp "$f" "$pkg/icons/"; done
            cp "$here/linux/install.sh" "$here/linux/uninstall.sh" "$pkg/"
            sed "s/@VERSION@/$version/" "$here/linux/tervana.desktop" > "$pkg/tervana.desktop"
            cp "$here/linux/README.txt" "$pkg/README.txt"
            chmod +x "$pkg/install.sh" "$pkg/uninstall.sh" "$pkg/app/Tervana"
            tar -C "$work" -czf "$out/$name.tar.gz" "$name"
            ;;
        win-*)
            pkg="$work/$name/Tervana"
            publish "$rid" "$pkg"
            cp "$work/icons/tervana.ico" "$pkg/Tervana.ico"
            # The SDK embeds an icon only when it builds on Windows: our own resource writer does it here.
            dotnet run --project "$root/tools/WinIcon" -c Release -- "$pkg/Tervana.exe" "$pkg/Tervana.ico" >&2
            cp "$here/windows/README.txt" "$work/$name/README.txt"
            (cd "$work/$name" && rm -f "$out/$name.zip" && zip -qr -X "$out/$name.zip" Tervana README.txt)
            ;;
        osx-*)
            bundle="$work/$name/Tervana.app"
            mkdir -p "$bundle/Contents/Resources"
            publish "$rid" "$bundle/Contents/MacOS"
            cp "$work/icons/tervana.icns" "$bundle/Contents/Resources/Tervana.icns"
            sed "s/@VERSION@/$version/g" "$here/macos/Info.plist" > "$bundle/Contents/Info.plist"
            chmod +x "$bundle/Contents/MacOS/Tervana"
            cp "$here/macos/README.txt" "$work/$name/README.txt"
            # -y keeps links and zip keeps the executable bits, which a .app needs.
            (cd "$work/$name" && rm -f "$out/$name.zip" && zip -qry -X "$out/$name.zip" Tervana.app README.txt)
            ;;
        *) echo "No package layout for $rid" >&2; exit 2 ;;
    esac
    echo "$out/$(ls "$out" | grep -F "$name." | head -1)"
done
