using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The 3D scene at a fraction of the window's resolution: the on-screen cameras draw into a
/// smaller render texture that is then stretched over the window, and the interface is drawn on
/// top at full size, so text stays sharp while the scene costs less.
public sealed unsafe partial class RaylibRenderer
{
    /// Share of the window's width and height the 3D scene is drawn at, 0.5 to 1.
    public float renderScale = 1f;

    RenderTexture2D _scene;
    int _sceneW, _sceneH;
    bool _inScene;

    bool Scaled => renderScale < 0.995f;

    /// Before the first on-screen camera: draw into the scene texture from here on.
    void BeginScaledScene()
    {
        if (!Scaled || _inScene) return;
        int w = Math.Max(16, (int)(GetScreenWidth() * Math.Clamp(renderScale, 0.5f, 1f)));
        int h = Math.Max(16, (int)(GetScreenHeight() * Math.Clamp(renderScale, 0.5f, 1f)));
        if (w != _sceneW || h != _sceneH)
        {
            if (_scene.Id != 0) UnloadRenderTexture(_scene);
            _scene = LoadRenderTexture(w, h);
            SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            _sceneW = w;
            _sceneH = h;
        }
        BeginTextureMode(_scene);
        _inScene = true;
    }

    /// After the last on-screen camera: the scene texture stretched over the window.
    void EndScaledScene()
    {
        if (!_inScene) return;
        _inScene = false;
        EndTextureMode();
        // Render textures are upside down in raylib: a negative source height turns them up.
        var src = new Rectangle(0, 0, _sceneW, -_sceneH);
        var dst = new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight());
        DrawTexturePro(_scene.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    void DisposeScaledScene()
    {
        if (_scene.Id != 0) UnloadRenderTexture(_scene);
        _scene = default;
        _sceneW = _sceneH = 0;
    }
}
