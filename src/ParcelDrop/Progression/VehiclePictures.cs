using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// One picture per vehicle, rendered from its model the first time a garage slot asks for it
/// and kept for the rest of the session: a one-frame camera per vehicle on a stage far below the
/// level, each stand 40 m from the next so no camera sees another's model.
public static class VehiclePictures
{
    // About the shape of a garage slot, so the picture is not stretched.
    public const int Width = 256, Height = 240;
    static readonly Dictionary<string, RenderTexture> s_pictures = new(StringComparer.Ordinal);
    static int s_stands;

    public static bool Has(string id) => s_pictures.ContainsKey(id);

    public static RenderTexture? Get(CustomizationItem? item)
    {
        if (item == null || item.model == null) return null;
        if (s_pictures.TryGetValue(item.id, out var tex)) return tex;
        tex = new RenderTexture(Width, Height);
        s_pictures[item.id] = tex;
        var stand = new GameObject("Picture " + item.id) { layer = PreviewUI.Layer };
        stand.transform.position = new Vector3(40f * s_stands++, -1000f, 0f);
        var shot = stand.AddComponent<PictureShot>();
        shot.Build(item.model, tex);
        return tex;
    }

    /// Forgets the pictures (a new window, or tests).
    public static void Clear() { s_pictures.Clear(); s_stands = 0; }

    /// Lives for the frame its picture is drawn in, then goes.
    sealed class PictureShot : Component
    {
        int _madeOnFrame;

        public void Build(Template model, RenderTexture tex)
        {
            _madeOnFrame = Time.frameCount;
            var copy = PreviewUI.DisplayCopy(model, transform);
            // Turned to show its side and nose.
            copy.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * Mathf.Deg2Rad);
            var cam = PreviewUI.StageCamera(transform, tex, 28f, new Color(0, 0, 0, 0));
            // From above and to one side, near enough for the model to fill the slot.
            PreviewUI.Aim(cam, new Vector3(-1f, 0.45f, 0.5f), new Vector3(0, 0.8f, 0), PreviewUI.Radius(copy), 1.0f);
        }

        protected override void Update()
        {
            if (Time.frameCount > _madeOnFrame + 1) Destroy(gameObject);
        }
    }
}
