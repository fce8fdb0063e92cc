/*
 * Shared groundwork for physics tests: a component that records collision, trigger and joint
 * callbacks, and a base class that builds grounds and loose bodies. A test attaches ContactLog to
 * an object, runs frames and then reads the counts, the event texts or the values of the first
 * impact.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Records what the physics told an object.
public class ContactLog : Component
{
    public readonly List<string> events = new();
    public float firstImpulse, firstRelSpeed;
    public Vector3 firstNormal;
    public int enters, exits, triggerEnters, triggerExits, triggerStays, jointBreaks;

    protected internal override void OnCollisionEnter(Collision c)
    {
        enters++;
        events.Add("enter " + c.collider.name);
        // Keeps the first impact's values, so later bounces cannot overwrite them.
        if (enters == 1)
        {
            firstImpulse = c.impulse.Length();
            firstRelSpeed = c.relativeVelocity.Length();
            firstNormal = c.GetContact(0).normal;
        }
    }
    protected internal override void OnCollisionExit(Collision c) { exits++; events.Add("exit " + c.collider.name); }
    protected internal override void OnTriggerEnter(Collider other) { triggerEnters++; events.Add("tenter " + other.name); }
    /// <summary>
    /// Stays are counted but not listed, so events holds just the enters and exits in order.
    /// </summary>
    protected internal override void OnTriggerStay(Collider other) => triggerStays++;
    protected internal override void OnTriggerExit(Collider other) { triggerExits++; events.Add("texit " + other.name); }
    protected internal override void OnJointBreak(float force) => jointBreaks++;
}

/// A fresh runtime with builders for the ground and loose boxes the physics cases drop and push.
public abstract class PhysicsTest : EngineTest
{
    protected static GameObject Ground(float size = 200, int layer = 0, Vector3? at = null)
    {
        var g = new GameObject("Ground") { layer = layer };
        // The slab is 1 thick, so a centre at -0.5 puts its top at y = 0. Passing another position
        // moves that surface too.
        g.transform.position = at ?? new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// The position is the box's centre, so a default box rests on the default ground at y = 0.5.
    /// </summary>
    protected static Rigidbody Box(string name, Vector3 at, float mass = 1f, Vector3? size = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}
