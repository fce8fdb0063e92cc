using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// One tree of a swinging group with its own drawn wind values.
public sealed class SwingingTree
{
    public Transform tree;
    public float speedX, speedY, maxAngleX, maxAngleY, direction;

    public SwingingTree(Transform tree, float speedX, float speedY, float maxAngleX, float maxAngleY, float direction)
    {
        this.tree = tree;
        this.speedX = speedX;
        this.speedY = speedY;
        this.maxAngleX = maxAngleX;
        this.maxAngleY = maxAngleY;
        this.direction = direction;
    }
}
