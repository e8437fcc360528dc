using System.Numerics;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>
/// The world lends bodies that left it to objects that join later, also while it hands out a step's contacts (a kill
/// drops a pickup from its contact handler). A body that left during the handing out is not lent until the last
/// contact is out: a contact still to come names it, and would otherwise reach the newcomer.
/// </summary>
public sealed class SpareBodyTests
{
    [Fact]
    public void An_object_made_in_a_contact_handler_gets_no_contact_meant_for_one_that_left_in_the_same_step()
    {
        var journal = new Journal();
        GameObject hitter = null!;
        using var world = new TestWorld().Load(scene =>
        {
            var first = scene.CreateObject("First", Vector3.Zero);
            first.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
            var second = scene.CreateObject("Second", Vector3.Zero);
            second.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
            first.AddComponent(new LeaveAndMake { Leaving = second, Journal = journal });

            hitter = scene.CreateObject("Hitter", new Vector3(-10f, 0f, 0f));
            hitter.AddComponent(new SphereCollider { Radius = 0.3f });
            hitter.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            hitter.AddComponent(new EnterLog { Journal = journal });
        });
        world.Host.Step(3);

        // Into both triggers at once: two contacts begin in one step, the first one's handler switches the second
        // trigger off, looks along a ray (which rebuilds the bodies at once) and makes an object with a collider.
        hitter.Transform.Position = Vector3.Zero;
        world.Host.Step();

        Assert.True(journal.Made, "the first trigger's handler did not run");
        Assert.Contains("Hitter entered First", journal.Names);
        Assert.DoesNotContain(journal.Names, n => n.Contains("Newcomer", StringComparison.Ordinal));
        world.Host.Step(3);
        Assert.DoesNotContain(journal.Names, n => n.Contains("Newcomer", StringComparison.Ordinal));
    }

    // Shared by the scene's behaviours.
    private sealed class Journal
    {
        public List<string> Names { get; } = new(16);

        public bool Made { get; set; }
    }

    private sealed class EnterLog : Behaviour
    {
        public Journal? Journal { get; set; }

        protected internal override void OnTriggerEnter(GameObject other) => Journal!.Names.Add($"{GameObject.Name} entered {other.Name}");

        protected internal override void OnCollisionEnter(GameObject other) => Journal!.Names.Add($"{GameObject.Name} hit {other.Name}");
    }

    private sealed class LeaveAndMake : Behaviour
    {
        public GameObject? Leaving { get; set; }

        public Journal? Journal { get; set; }

        protected internal override void OnTriggerEnter(GameObject other)
        {
            if (Journal!.Made)
            {
                return;
            }

            Journal.Made = true;
            Leaving!.SetActive(false);
            Scene.Raycast(new Vector3(50f, 5f, 50f), -Vector3.UnitY, 10f, out _);
            var newcomer = Scene.CreateObject("Newcomer", new Vector3(40f, 0f, 40f));
            newcomer.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
            newcomer.AddComponent(new EnterLog { Journal = Journal });
        }
    }
}
