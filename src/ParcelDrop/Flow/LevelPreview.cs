using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Flow;

/// A level's picture and name, drawn from the shared looks: the sky, a sun, the land on the
/// horizon and the ground, or the level's sprite where it has one.
public sealed class LevelPreview : Component
{
    /// The sky; it shows the level's sprite instead when there is one.
    public Image? preview;
    /// The lower band of the picture, painted in the level's ground colour; groundFoot is its
    /// rounded bottom where the band itself is square.
    public Image? ground, groundFoot;
    public Image? sun;
    /// The strip above the horizon (masked, its bottom edge on the horizon) that receives the
    /// hills, dunes or peaks of the level.
    public RectTransform? skyline;
    /// Sizes the skyline for a tile smaller or larger than the level select's.
    public float skylineScale = 1f;
    public Text? displayText;
    /// Per level index; a missing entry keeps the authored sprite.
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public LevelLooks? looks;
    /// Shows the level being played when it starts.
    public bool setCurrent;

    static readonly Sprite Block = new() { shape = Sprite.Shape.Rectangle, name = "rect" };
    readonly List<Image> _pieces = new();

    protected override void Start()
    {
        if (setCurrent && Game.current != null) SetLevel(Game.current.currentLevelIndex);
    }

    public void SetLevel(int index)
    {
        var look = looks?.At(index);
        if (preview != null)
        {
            preview.overrideSprite = index >= 0 && index < sprites.Length ? sprites[index] : null;
            if (look != null) preview.color = look.sky;
        }
        if (look != null)
        {
            if (ground != null) ground.color = look.ground;
            if (groundFoot != null) groundFoot.color = look.ground;
            if (sun != null)
            {
                sun.color = look.sun;
                sun.gameObject.SetActive(look.sun.a > 0);
            }
        }
        DrawSkyline(look);
        if (displayText != null) displayText.text = (look?.name ?? "").Translate();
    }

    /// The land on the horizon, band after band, from reused pieces.
    void DrawSkyline(LevelLooks.Look? look)
    {
        if (skyline == null) return;
        int used = 0;
        if (look != null)
            for (int b = 0; b < look.bands.Length; b++)
            {
                var band = look.bands[b];
                if (band == null) continue;
                int count = band.shape == LevelLooks.Skyline.Flat ? 1 : Math.Max(1, band.count);
                for (int i = 0; i < count; i++) Place(Piece(used++), band, b, i, count);
            }
        for (int i = used; i < _pieces.Count; i++) _pieces[i].gameObject.SetActive(false);
    }

    Image Piece(int n)
    {
        if (n < _pieces.Count)
        {
            _pieces[n].gameObject.SetActive(true);
            return _pieces[n];
        }
        var go = new GameObject("Piece" + n);
        go.transform.SetParent(skyline!.transform, false);
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        _pieces.Add(img);
        return img;
    }

    // A steady spread of sizes and places per band, so a level looks the same every time.
    static float Jitter(int band, int i) => MathF.Abs(MathF.Sin(band * 12.9898f + i * 78.233f) * 43758.547f) % 1f;

    void Place(Image img, LevelLooks.Band band, int b, int i, int count)
    {
        img.color = band.color;
        var rt = img.gameObject.GetComponent<RectTransform>()!;
        float h = band.height * skylineScale * (band.shape == LevelLooks.Skyline.Flat ? 1f : 0.7f + 0.3f * Jitter(b, i));
        float x = (i + 0.5f + band.offset + (Jitter(b, i + 17) - 0.5f) * 0.4f) / count;
        img.transform.localEulerAngles = Vector3.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        switch (band.shape)
        {
            case LevelLooks.Skyline.Flat:
                img.sprite = Block;
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = new Vector2(1, 0);
                rt.pivot = new Vector2(0.5f, 0);
                rt.sizeDelta = new Vector2(0, h);
                return;
            case LevelLooks.Skyline.Peaks:
                // A square on its corner, half of it under the horizon: a peak.
                img.sprite = Block;
                img.transform.localEulerAngles = new Vector3(0, 0, 45);
                rt.sizeDelta = new Vector2(h * 1.4142f, h * 1.4142f);
                break;
            case LevelLooks.Skyline.Mesas:
                img.sprite = Block;
                rt.pivot = new Vector2(0.5f, 0);
                rt.sizeDelta = new Vector2(h * 1.9f, h);
                break;
            default:
                img.sprite = Sprite.Circle;
                rt.sizeDelta = new Vector2(h * (band.shape == LevelLooks.Skyline.Dunes ? 5f : 2.4f), h * 2f);
                break;
        }
        rt.anchorMin = rt.anchorMax = new Vector2(x, 0);
    }
}
