/*
 * Starts a seeded game on a headless host with one scene, and offers the builders and the contact
 * recorder that physics tests share. The constructor runs the test's build callback, the test then
 * moves objects and steps Host, and Recorder reads back what an object received. Disposing the
 * fixture disposes the host.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>Records every contact its object receives, in order.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<(string Kind, GameObject Other)> Contacts { get; } = [];

    public int Count(string kind, GameObject other) => Contacts.Count(c => c.Kind == kind && c.Other == other);

    public int Triggers => Contacts.Count(c => c.Kind == "trigger");

    public int Collisions => Contacts.Count(c => c.Kind == "collision");

    protected internal override void OnTriggerEnter(GameObject other) => Contacts.Add(("trigger", other));

    protected internal override void OnCollisionEnter(GameObject other) => Contacts.Add(("collision", other));

    /// <summary>
    /// A copy starts with an empty list, so contacts recorded on its template are not counted as
    /// its own.
    /// </summary>
    protected internal override void OnCloned() => Contacts.Clear();
}

/// <summary>A running game on the headless host with one scene built by the test.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// The scene is registered before Start asks for it by name. Objects the callback stores in a
    /// test's variables can be used as soon as the constructor returns.
    /// </summary>
    public PhysicsFixture(Action<Scene> build, float frameLength = 1f / 60f)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        Host = new HeadlessHost(Runtime, frameLength);
        Runtime.Scenes.Register("Test", build);
        Runtime.Start("Test");
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>
    /// Looked up from the active scene on each use, so it needs a scene that has a physics world.
    /// </summary>
    public PhysicsWorld World => PhysicsWorld.Of(Scene)!;

    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = scene.CreateObject(name, position);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        go.AddComponent<ContactRecorder>();
        return go;
    }

    public static Rigidbody Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>A swept bullet template (in no scene) with a small sphere collider.</summary>
    public static GameObject BulletTemplate(float radius = 0.05f)
    {
        var template = new GameObject("Bullet") { Tag = "PlayerBullet" };
        template.AddComponent<SphereCollider>().Radius = radius;
        var rb = template.AddComponent<Rigidbody>();
        rb.ContinuousSweep = true;
        rb.UseGravity = false;
        template.AddComponent<ContactRecorder>();
        return template;
    }

    /// <summary>
    /// Expects an object that was given a ContactRecorder, as Box does; for any other the result is
    /// null despite the return type.
    /// </summary>
    public static ContactRecorder Recorder(GameObject go) => go.GetComponent<ContactRecorder>()!;

    public void Dispose() => Host.Dispose();
}
