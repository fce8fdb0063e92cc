using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// The loading screen: loads the game scene and stays up across the switch, so one bar fills for
/// the scene load and then the level load. The game controller removes it once the level is in.
public sealed class LoadingScene : Component
{
    public static bool isActive;
    public Image? loadingBar;
    public int loadingSceneIndex = 1;
    /// Share of the bar given to the scene load; the rest is the level load.
    public float barSmoothing = 0.7f;
    ILevelManager? _levelManager;

    protected override void Awake()
    {
        if (loadingBar != null) loadingBar.fillAmount = 0f;
    }

    protected override void Start()
    {
        isActive = true;
        DontDestroyOnLoad(gameObject);
        StartRoutine(Load());
    }

    IEnumerator Load()
    {
        SceneLoad op;
        try { op = Runtime.Current.Scenes.LoadSceneAsync(loadingSceneIndex); }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error($"[LoadingScene] cannot load the game scene: {e.Message}");
            yield break;
        }
        float p = 0f;
        while (true)
        {
            if (op.Error != null)
            {
                Log.Error($"[LoadingScene] the game scene failed to load: {op.Error.Message}");
                yield break;
            }
            p = MathF.Max(p, op.progress + 0.1f);
            p = Math.Clamp(p, 0f, barSmoothing);
            float shown = p + (_levelManager != null ? _levelManager.GetLoadingProcess() * (1f - barSmoothing) : 0f);
            if (loadingBar != null) loadingBar.fillAmount = shown;
            yield return null;
        }
    }

    public static void SetSecondLoader(ILevelManager levelManager)
    {
        var screen = FindObjectOfType<LoadingScene>();
        if (screen != null) screen._levelManager = levelManager;
    }

    public static void Deactivate()
    {
        isActive = false;
        var screen = FindObjectOfType<LoadingScene>(true);
        if (screen != null) Destroy(screen.gameObject);
    }
}
