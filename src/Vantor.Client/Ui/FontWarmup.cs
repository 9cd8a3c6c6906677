using System.Text;
using Vantor.Client.Text;
using Vantor.Sim;

namespace Vantor.Client.Ui;

/// <summary>
/// Prepares every glyph the interface can show at every pixel size it draws text at, before the first
/// frame needs it, so no frame rasterises glyphs.
/// </summary>
public sealed class FontWarmup
{
    private readonly Painter P;
    private Loc Loc => P.Loc;

    private readonly IUiFonts? _fonts;

    /// <summary>A warm-up that prepares glyphs in <paramref name="fonts"/>; with none it only lists what it would.</summary>
    public FontWarmup(Painter painter, IUiFonts? fonts)
    {
        P = painter;
        _fonts = fonts;
    }

    public static readonly int[] DesignSizes = [17, 18, 19, 20, 21, 22, 24, 26, 28, 30, 34, 40, 44, 48];

    public const string WarmChars = "0123456789 /:+×·.,-()%[]<>=_!?*'abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZàáạảãâầấậẩẫăằắặẳẵèéẹẻẽêềếệểễìíịỉĩòóọỏõôồốộổỗơờớợởỡùúụủũưừứựửữỳýỵỷỹđÀÁẠẢÃÂẦẤẬẨẪĂẰẮẶẲẴÈÉẸẺẼÊỀẾỆỂỄÌÍỊỈĨÒÓỌỎÕÔỒỐỘỔỖƠỜỚỢỞỠÙÚỤỦŨƯỪỨỰỬỮỲÝỴỶỸĐ";

    /// <summary>Every pixel size the HUD and the client's own labels draw text at on this screen.</summary>
    public List<int> Sizes()
    {
        P.Measure();
        var sizes = new List<int>();
        // The HUD's scale and, on a narrow screen, the smaller one full-screen menus and panels are fitted at.
        float hud = P.Scale;
        P.Measure(Painter.FullWidth);
        foreach (float scale in new[] { hud, P.Scale })
            foreach (int d in DesignSizes)
            {
                int px = Painter.Round(d * scale);
                if (!sizes.Contains(px)) sizes.Add(px);
            }
        P.Measure();
        foreach (int px in new[] { P.ScreenH / 24, P.ScreenH / 14, P.ScreenH / 12 })
            if (!sizes.Contains(px)) sizes.Add(px);
        return sizes;
    }

    /// <summary>The characters to prepare: the extra texts, every localised text and the Vietnamese alphabet.</summary>
    public string Text(string extra)
    {
        var sb = new StringBuilder(extra);
        foreach (var (vi, _) in Loc.Ui) sb.Append(vi);
        Loc.AppendAll(sb);
        sb.Append(WarmChars);
        return sb.ToString();
    }

    /// <summary>Prepares every glyph at every size before the first frame needs it; nothing is drawn.</summary>
    public void Prepare(string extra)
    {
        _fonts?.Prepare(Text(extra), Sizes());
    }

    /// <summary>The extra warm-up text: every item name and description and every hero name.</summary>
    public string ContentText(GameData data)
    {
        var sb = new StringBuilder();
        foreach (ItemDef i in data.Items) sb.Append(i.Name).Append(i.Description).Append(Loc.Name(i)).Append(Loc.Desc(i));
        foreach (UnitDef h in data.Heroes) sb.Append(h.Name).Append(Loc.Name(h));
        foreach (AbilityDef a in data.Abilities.Values) sb.Append(a.Name).Append(a.Description).Append(Loc.Name(a)).Append(Loc.Desc(a));
        return sb.ToString();
    }
}
