/*
 * Checks the contact shadow, a patch that ContactShadow.AddTo creates for a body and that follows
 * it as frames are stepped. Each test builds a small scene, moves or shatters the body, steps the
 * host, and then reads the patch's transform, tint and enabled flag. A step is needed after each
 * move, because the assertions look at what the frame update made of the new position.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.EffectsFixture;

namespace Quintorax.Engine.Tests;

/// <summary>The patch under a body: on the ground found below it, fading as the body rises, out with the body.</summary>
public class ContactShadowTests
{
    [Fact]
    public void The_patch_lies_on_the_ground_below_the_body_and_fades_and_shrinks_as_it_rises()
    {
        GameObject body = null!;
        ContactShadow shadow = null!;
        using var world = new TestWorld().Load(scene =>
        {
            PhysicsWorld.Of(scene);

            // A kerb 0.3 high under the body's starting place, open street beside it.
            var kerb = scene.CreateObject("Kerb", new Vector3(0f, 0.15f, 0f));
            // Centred at 0.15 and 0.3 high, so its top is at 0.3, right where the body stands.
            kerb.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.3f, 4f) });
            var street = scene.CreateObject("Street", new Vector3(0f, -0.5f, 0f));
            // Centred at -0.5 and 1 high, which puts the street surface at 0.
            street.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
            body = MakeBody(scene, "Body", new Vector3(0f, 0.3f, 0f), 1f, Solid("skin", Color.White));
            // The body has a collider of its own above its feet; the patch height checked below
            // also shows that the ground search does not stop at it.
            body.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 0.5f, 0f) });
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            shadow = ContactShadow.AddTo(body, new Vector2(1f, 2f), 0.6f);
        });
        world.Host.Step();

        var patch = shadow.GameObject.GetComponent<MeshRenderer>()!;
        Assert.True(patch.Enabled);
        // The kerb top at 0.3 plus a lift of 0.04.
        Assert.Equal(0.34f, shadow.Transform.Position.Y, 3);
        Assert.Equal(0.6f, patch.Tint.A, 3);
        Assert.Equal(1f, shadow.Transform.LossyScale.X, 3);
        Assert.Equal(2f, shadow.Transform.LossyScale.Z, 3);

        // Off the kerb and two metres up: on the street, lighter and smaller, still turned with the body.
        body.Transform.Position = new Vector3(10f, 2f, 0f);
        world.Host.Step();
        Assert.Equal(0.04f, shadow.Transform.Position.Y, 3);
        Assert.Equal(10f, shadow.Transform.Position.X, 3);
        Assert.InRange(patch.Tint.A, 0.1f, 0.4f);
        Assert.InRange(shadow.Transform.LossyScale.X, 0.6f, 0.95f);
        // For a turn about the Y axis the quaternion's Y part is sin(angle / 2), so this recovers
        // the 0.5 radians given to the body.
        Assert.Equal(0.5f, 2f * MathF.Asin(shadow.Transform.Rotation.Y), 3);

        // High up it is gone; back down it returns.
        body.Transform.Position = new Vector3(10f, 8f, 0f);
        world.Host.Step();
        Assert.False(patch.Enabled);
        body.Transform.Position = new Vector3(10f, 0f, 0f);
        world.Host.Step();
        Assert.True(patch.Enabled);
    }

    [Fact]
    public void A_body_that_breaks_apart_takes_its_patch_with_it_and_makes_no_pieces_of_it()
    {
        GameObject body = null!;
        ContactShadow shadow = null!;
        using var world = new TestWorld().Load(scene =>
        {
            body = MakeBody(scene, "Body", Vector3.Zero, 1f, Solid("skin", Color.White));
            shadow = ContactShadow.AddTo(body, new Vector2(1f, 1f));
        });
        world.Host.Step();
        var solidPieces = MeshShatter.Shatter(body, ShatterSettings.Default with { PieceCount = 6 });
        // The body's skin is opaque, so a piece with any other blend mode would have to come from
        // the patch.
        Assert.All(ShownPieces(world.Scene), p => Assert.Equal(BlendMode.Opaque, p.SharedMaterial!.Blend));
        Assert.True(solidPieces >= 1);

        // Moves the body after it has shattered and runs three frames, to show that following the
        // body does not switch the patch on again.
        body.Transform.Position = new Vector3(3f, 0f, 0f);
        world.Host.Step(3);
        Assert.False(shadow.GameObject.GetComponent<MeshRenderer>()!.Enabled);
    }
}
