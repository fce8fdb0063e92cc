using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Plays a sound when the object it sits on is hit hard enough. Restoring a prop's pose removes it.
public sealed class SoundCollider : Component
{
    public string sfxKey = "";
    public float impulseThreshold;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.impulse.Length() >= impulseThreshold) Game.current?.sound?.PlayEffect(sfxKey);
    }
}
