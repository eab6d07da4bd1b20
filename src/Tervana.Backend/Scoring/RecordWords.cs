using System.Globalization;

namespace Tervana.Backend.Scoring;

/// <summary>
/// The logbook's codes in the words a parent or a doctor reads, the same in the app's report, the doctor's pages
/// and the doctor's report.
/// </summary>
public static class RecordWords
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static readonly IReadOnlyDictionary<string, string> GameNames = new Dictionary<string, string>
    {
        ["JetFire"] = "飞机大战",
        ["BottleTap"] = "瓶盖消消乐",
        ["WaterSortPuzzle"] = "倒水排序",
    };

    public static readonly IReadOnlyList<string> GratingNames = ["竖条纹", "横条纹", "斜条纹"];

    private static readonly IReadOnlyDictionary<string, string> Modes = new Dictionary<string, string>
    {
        ["Easy"] = "简单",
        ["Normal"] = "普通",
        ["Hard"] = "困难",
    };

    public static string Game(string game) => GameNames.TryGetValue(game, out var name) ? name : game;

    public static string Grating(int? grating) =>
        grating is { } g && g >= 0 && g < GratingNames.Count ? GratingNames[g] : "—";

    /// <summary>Which way the stripes drift on the screen, by the grating's direction code.</summary>
    public static string Direction(int? direction) => direction switch
    {
        0 => "向上",
        1 => "向下",
        2 => "向左",
        3 => "向右",
        null => "—",
        _ => "缓慢向下",
    };

    /// <summary>"12.5 度/秒"; "—" for a row from before the figures were kept.</summary>
    public static string Speed(double? degreesPerSecond) =>
        degreesPerSecond is { } v ? v.ToString("0.#", Inv) + " 度/秒" : "—";

    /// <summary>
    /// Where in the game: a water sort level "Easy 25" reads "简单 第25关", a bottle level "12" reads "第12关", a
    /// flight "1,234m" reads "1,234 米"; anything else as it came.
    /// </summary>
    public static string Level(string game, string level)
    {
        var parts = level.Split(' ', 2);
        if (parts.Length == 2 && Modes.TryGetValue(parts[0], out var mode) && int.TryParse(parts[1], NumberStyles.None, Inv, out var n))
            return $"{mode} 第{n.ToString(Inv)}关";
        if (game == "BottleTap" && int.TryParse(level, NumberStyles.None, Inv, out var bottle))
            return $"第{bottle.ToString(Inv)}关";
        if (game == "JetFire" && level.EndsWith('m') && level.Length > 1)
            return level[..^1] + " 米";
        return level;
    }

    /// <summary>
    /// "amblyopic=left;red=left;fellow=40" reads "弱视眼：左眼 · 红色镜片：左 · 好眼对比度 40%"; empty (the mode was off)
    /// reads "未使用双眼模式"; a text it cannot read is shown as it came.
    /// </summary>
    public static string Binocular(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return "未使用双眼模式";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in code.Split(';'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
                values[pair[..eq]] = pair[(eq + 1)..];
        }
        static string? Side(string? s) => s switch { "left" => "左", "right" => "右", _ => null };
        if (Side(values.GetValueOrDefault("amblyopic")) is not { } eye || Side(values.GetValueOrDefault("red")) is not { } red
            || !int.TryParse(values.GetValueOrDefault("fellow"), NumberStyles.None, Inv, out var fellow))
            return code;
        return $"弱视眼：{eye}眼 · 红色镜片：{red} · 好眼对比度 {fellow.ToString(Inv)}%";
    }

    /// <summary>The account's tags ("type,age") as the diagnosis and the age group, leaving out the unset ones.</summary>
    public static (string Diagnosis, string Age) Tags(string? tags)
    {
        var parts = (tags ?? "").Split(',', 2);
        string type = parts[0].Trim(), age = parts.Length > 1 ? parts[1].Trim() : "";
        return (type is "" or "未选弱视" ? "未填写" : type, age is "" or "未选年龄" ? "未填写" : age);
    }
}
