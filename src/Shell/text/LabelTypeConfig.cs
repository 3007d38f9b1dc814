/*
 * Keeps the label presets as property dictionaries and applies them to labels. BuildMap numbers
 * the rows, Init hands the tables to LabelTypeUtils, and ApplyLabelType reads them only from
 * there, so presets have no effect until those fields are set. A row lists just the properties it
 * sets itself, and GetProperty takes the others from the default table. The tables are shared by
 * reference: a patch made in place reaches the next ApplyLabelType, but a label styled earlier
 * keeps its values until the preset is applied again.
 */
using System.Numerics;

namespace Shell.Text;

/// <summary>The built-in label styles; Lua may patch or extend them at run time.</summary>
public static class LabelTypeConfig
{
    /// <summary>
    /// Must stay above typeConfigMap: static fields are initialised in the order they are written,
    /// and BuildMap puts this object in row 19. Declared later, it would still be null at that
    /// point.
    /// </summary>
    public static readonly Dictionary<string, object> invalidType = Outline("000000", 2, 2, "ffffff");
    /// <summary>
    /// Has to hold each property that ApplyLabelType reads. For a key missing both here and in the
    /// preset, GetProperty returns null, and unboxing null to a value type throws.
    /// </summary>
    public static readonly Dictionary<string, object> defaultTypeConfig = new()
    {
        ["fontColor"] = Color.White,
        ["fontStyle"] = FontStyle.Normal,
        ["useGradient"] = false,
        ["gradientTop"] = Color.White,
        ["gradientBottom"] = Color.White,
        ["effectType"] = UILabel.EffectType.None,
        ["effectDistance"] = new Vector2(2, 2),
        ["effectColor"] = Color.Black,
    };
    public static readonly Dictionary<UILabel.LabelType, Dictionary<string, object>> typeConfigMap = BuildMap();

    /// <summary>Makes this table the one that labels use.</summary>
    public static void Init()
    {
        // Passes the dictionaries themselves, not copies, so both classes see the same later
        // changes.
        LabelTypeUtils.defaultTypeConfig = defaultTypeConfig;
        LabelTypeUtils.typeConfigMap = typeConfigMap;
    }

    /// <summary>"#" + text parsed as an HTML colour; text that does not parse gives (0,0,0,0).</summary>
    public static Color ColorFromHexString(string hexString) =>
        CUITools.TryParseHexColor("#" + hexString, out var c) ? c : new Color(0, 0, 0, 0);

    /// <summary>
    /// Maps 0 to 255 onto 0 to 1, so 51 becomes 0.2.
    /// </summary>
    public static Color ColorFrom32(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    static Dictionary<UILabel.LabelType, Dictionary<string, object>> BuildMap()
    {
        // The position in this list is the preset's number. A row inserted in the middle would
        // renumber all rows after it, so new presets belong at the end.
        var rows = new Dictionary<string, object>[]
        {
            Plain("ffffff"),                       // 1
            Outline("ffffff", 2, 2, "000000"),     // 2
            Outline("ffffff", 2, 2, "7e3515"),
            Outline("ffffff", 2, 2, "25650c"),
            Outline("ffffff", 2, 2, "15177e"),
            Plain("c88338"),                       // 6
            Plain("8c4c26"),
            Plain("ffe79c"),
            Plain("9b9592"),
            Plain("21a54c"),                       // 10
            Plain("e35e5e"),
            Plain("003edc"),
            Outline("88ed74", 2, 2, "000000"),
            Outline("54a4ff", 2, 2, "000000"),
            Outline("f17dff", 2, 2, "000000"),     // 15
            Outline("fed046", 2, 2, "000000"),
            Outline("ff7f31", 2, 2, "000000"),
            Outline("ff301d", 2, 2, "000000"),
            invalidType,                           // 19: the same object as the invalid style
            Shadow("fff8a8", 2, -2, "9f3210"),     // 20
            Plain("584432"),
            Plain("d0d0d0"),
            Plain("c5d5ff"),
            Plain("ee5400"),
            Shadow("ffffff", 2, -2, "9f3316"),     // 25
            Outline("fffdcf", 2, 2, "802f13"),
            Outline("f8e9be", 2, 2, "514f08"),
            Outline("cc4d00", 2, 2, "ffffff"),
            Outline("270b06", 2, 2, "ffe7b4"),
            Plain("ccb99b"),                       // 30
            Gradient(Outline("ffffff", 2, 2, "6a4a27"), "ffc730", "fff5a0"),
            Outline("ffad4d", 2, 2, "462714"),
            Outline("f6b4fc", 2, 2, "592373"),
            Outline("b6dcff", 2, 2, "243669"),
            Outline("88df9c", 2, 2, "124b31"),     // 35
        };
        var map = new Dictionary<UILabel.LabelType, Dictionary<string, object>>();
        // LabelType counts from 1 and the array from 0: index 18 becomes type 19.
        for (int i = 0; i < rows.Length; i++) map[(UILabel.LabelType)(i + 1)] = rows[i];
        return map;
    }

    /// <summary>
    /// Sets nothing but the font colour; effect and gradient come from the defaults, which turn
    /// both off.
    /// </summary>
    static Dictionary<string, object> Plain(string color) => new() { ["fontColor"] = ColorFromHexString(color) };

    static Dictionary<string, object> Outline(string color, float dx, float dy, string effectColor) =>
        Effect(color, UILabel.EffectType.Outline, dx, dy, effectColor);

    /// <summary>
    /// The shadow rows above pass dx 2 and dy -2, while the outline rows pass 2 for both.
    /// </summary>
    static Dictionary<string, object> Shadow(string color, float dx, float dy, string effectColor) =>
        Effect(color, UILabel.EffectType.Shadow, dx, dy, effectColor);

    static Dictionary<string, object> Effect(string color, UILabel.EffectType type, float dx, float dy, string effectColor) => new()
    {
        ["fontColor"] = ColorFromHexString(color),
        ["effectType"] = type,
        ["effectDistance"] = new Vector2(dx, dy),
        ["effectColor"] = ColorFromHexString(effectColor),
    };

    /// <summary>
    /// Changes the dictionary it receives and returns that same object, so pass one built for this
    /// row. Given invalidType, it would alter the invalid style and row 19 too.
    /// </summary>
    static Dictionary<string, object> Gradient(Dictionary<string, object> style, string top, string bottom)
    {
        style["useGradient"] = true;
        style["gradientTop"] = ColorFromHexString(top);
        style["gradientBottom"] = ColorFromHexString(bottom);
        return style;
    }
}

/// <summary>The active style table and how a preset is applied to a label.</summary>
public static class LabelTypeUtils
{
    /// <summary>
    /// Null until LabelTypeConfig.Init or another caller assigns it; lookups then find no defaults.
    /// </summary>
    public static Dictionary<string, object>? defaultTypeConfig;
    public static Dictionary<UILabel.LabelType, Dictionary<string, object>>? typeConfigMap;

    /// <summary>
    /// Tries the preset, then the defaults, then gives null; a null stored in the preset counts as
    /// missing. Type 1 holds only fontColor, so its effectType comes out as None from the defaults.
    /// </summary>
    public static object? GetProperty(Dictionary<string, object>? data, string key)
    {
        if (data != null && data.TryGetValue(key, out var v) && v != null) return v;
        return defaultTypeConfig != null && defaultTypeConfig.TryGetValue(key, out var d) ? d : null;
    }

    /// <summary>
    /// Null for an unknown type or before a table is set; ApplyLabelType then leaves the label
    /// untouched.
    /// </summary>
    public static Dictionary<string, object>? GetConfig(UILabel.LabelType t) =>
        typeConfigMap != null && typeConfigMap.TryGetValue(t, out var c) ? c : null;

    /// <summary>Applies the preset in a fixed order; a value of the wrong type throws at its step.</summary>
    public static void ApplyLabelType(UILabel label, UILabel.LabelType t)
    {
        var data = GetConfig(t);
        if (data == null) return;
        // All eight properties are written each time, so nothing of a former preset survives:
        // going from type 31 to type 1 turns the gradient off again. If a cast throws, the
        // properties set before it remain changed; a bad effectColor leaves the new effectType
        // with the old effectDistance.
        label.Color = (Color)GetProperty(data, "fontColor")!;
        label.FontStyle = (FontStyle)GetProperty(data, "fontStyle")!;
        label.useGradient = (bool)GetProperty(data, "useGradient")!;
        label.gradientTop = (Color)GetProperty(data, "gradientTop")!;
        label.gradientBottom = (Color)GetProperty(data, "gradientBottom")!;
        label.effectType = (UILabel.EffectType)GetProperty(data, "effectType")!;
        label.effectColor = (Color)GetProperty(data, "effectColor")!;
        label.effectDistance = (Vector2)GetProperty(data, "effectDistance")!;
    }
}
