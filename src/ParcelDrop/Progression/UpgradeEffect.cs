/*
 * Start makes the sprite transparent, and a Show call with a valid index fades it out from the
 * chosen colour and replays the particle systems in that colour.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// The burst played when an upgrade levels up, in the upgrade's colour.
public sealed class UpgradeEffect : Component
{
    public Color[] colors = Array.Empty<Color>();
    public ParticleSystem? particles;
    public Image? sprite;
    public float duration = 0.6f;

    protected override void Start()
    {
        if (sprite != null) sprite.color = sprite.color with { a = 0f };
    }

    public void Show(int idx)
    {
        if (idx < 0 || idx >= colors.Length) return;
        var c = colors[idx];
        if (sprite != null)
        {
            var s = sprite;
            // A fade still running would go on lowering the new colour's alpha; SetTarget below is
            // what lets this call find it.
            Tween.KillTweensOf(s);
            s.color = c;
            Tween.ToAlpha(() => s.color, v => s.color = v, 0f, duration).SetTarget(s);
        }
        if (particles == null) return;
        foreach (var p in particles.GetComponentsInChildren<ParticleSystem>(true))
        {
            p.startColor = c;
            p.Play();
        }
    }
}
