/*
 * Fixed colours shared by the screens, set once when the type is first used and readonly
 * afterwards, so a changed value shows wherever that colour is used.
 */
using Engine;

namespace Art;

/// <summary>The screens' colours: bright faces with darker bases, white labels on dark tints, dark text on light panels.</summary>
public static class UiPalette
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color InkSoft = Color.FromHex("#6B6F8A");
    public static readonly Color White = Color.White;
    /// <summary>
    /// The fourth number is opacity: at 0.55 this near-black covers a little over half of what lies
    /// behind it, while Glass at 0.22 lets most through.
    /// </summary>
    public static readonly Color Dim = new(0.05f, 0.04f, 0.12f, 0.55f);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.22f);
    public static readonly Color DarkGlass = new(0.06f, 0.05f, 0.16f, 0.35f);
    public static readonly Color DropShadow = new(0.05f, 0.03f, 0.12f, 0.25f);
    public static readonly Color TextOutline = new(0.08f, 0.06f, 0.2f, 0.55f);

    /// <summary>
    /// Each base is darker than its face in all three channels: Sun's red falls from 255 to 224,
    /// its green from 210 to 161.
    /// </summary>
    public static readonly Color Sun = Color.FromHex("#FFD23F");
    public static readonly Color SunBase = Color.FromHex("#E0A100");
    public static readonly Color Leaf = Color.FromHex("#3DDC84");
    public static readonly Color LeafBase = Color.FromHex("#1FA35C");
    public static readonly Color Berry = Color.FromHex("#FF4F8B");
    public static readonly Color BerryBase = Color.FromHex("#C2185B");
    public static readonly Color Grape = Color.FromHex("#7C4DFF");
    public static readonly Color GrapeBase = Color.FromHex("#5530C9");
    public static readonly Color Cloud = Color.FromHex("#FFFFFF");
    public static readonly Color CloudBase = Color.FromHex("#C9CCE6");
    /// <summary>
    /// Same white as Cloud; only their bases differ.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#FFFFFF");
    public static readonly Color PanelBase = Color.FromHex("#D6D3F0");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
}
