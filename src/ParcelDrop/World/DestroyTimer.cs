using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Destroys its object delay seconds of game time after it starts (loose pieces time out).
public sealed class DestroyTimer : Component
{
    public float delay;

    protected override void Start() => StartRoutine(Wait());

    System.Collections.IEnumerator Wait()
    {
        yield return new WaitForSeconds(delay);
        SelfDestroy();
    }

    public void SelfDestroy() => Destroy(gameObject);
}
