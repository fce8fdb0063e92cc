using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Flow;

/// A level's picture and name: its sprite when it has one, else its sky and ground colours.
public sealed class LevelPreview : Component
{
    public Image? preview;
    /// The lower band of the picture, painted in the level's ground colour.
    public Image? ground;
    public Text? displayText;
    /// Per level index; a missing entry keeps the authored sprite.
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    /// Per level index, untranslated.
    public string[] texts = Array.Empty<string>();
    public Color[] skyColors = Array.Empty<Color>(), groundColors = Array.Empty<Color>();
    /// Shows the level being played when it starts.
    public bool setCurrent;

    protected override void Start()
    {
        if (setCurrent && Game.current != null) SetLevel(Game.current.currentLevelIndex);
    }

    public void SetLevel(int index)
    {
        if (preview != null)
        {
            preview.overrideSprite = At(sprites, index);
            if (index >= 0 && index < skyColors.Length) preview.color = skyColors[index];
        }
        if (ground != null && index >= 0 && index < groundColors.Length) ground.color = groundColors[index];
        if (displayText != null) displayText.text = (At(texts, index) ?? "").Translate();
    }

    static T? At<T>(T[] list, int index) where T : class? => index >= 0 && index < list.Length ? list[index] : null;
}
