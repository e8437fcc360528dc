/*
 * Checks two small components on copies made from templates: destroyMe, which removes its object
 * after a span of game time, and Trails, which colours a trail from the stored vehicle. The
 * clock's scale or the stored choice is set before Instantiate, because the new copy acts on it
 * from the start.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Player;

[Collection(PlayerStatics.Name)]
public sealed class LifetimeAndTrailTests
{
    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames at scale 1 and 20 at scale 1.5, and the cases fall
    /// one frame to either side. A lifetime of 0 ends on the first frame even with time frozen,
    /// while 0.5 is still waiting after 120 frozen frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1, true)]
    [InlineData(0f, 1f, 1, true)]
    [InlineData(0.5f, 0f, 120, false)]
    [InlineData(0.5f, 1f, 29, false)]
    [InlineData(0.5f, 1f, 31, true)]
    [InlineData(0.5f, 1.5f, 21, true)]
    public void destroyMe_removes_its_object_after_its_lifetime_of_game_time(float lifetime, float timeScale, int frames, bool gone)
    {
        using var s = PlayerScene.Placed();
        var template = new GameObject("Short lived");
        template.CreateChild("Part");
        template.AddComponent(new destroyMe { destryAfter = lifetime });
        s.Runtime.Clock.TimeScale = timeScale;
        var copy = s.Scene.Instantiate(template);
        var part = copy.GetChild(0);
        s.Host.Step(frames);
        Assert.Equal(gone, copy.IsDestroyed);
        Assert.Equal(gone, part.IsDestroyed);
    }

    /// <summary>
    /// Vehicles 0 to 3 have colours of their own; 7 and -1 have none and leave the material's
    /// colour as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 1f)]
    [InlineData(2, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(3, 0f, 1f, 0f)]
    [InlineData(7, 0.3f, 0.4f, 0.5f)]
    [InlineData(-1, 0.3f, 0.4f, 0.5f)]
    public void Trails_take_the_colour_of_the_stored_vehicle_in_their_own_material(int vehicle, float r, float g, float b)
    {
        using var s = PlayerScene.Placed();
        s.Runtime.Store.SetInt(PrefKeys.SelectedCharacter, vehicle);
        var shared = new Material("Trail", new Color(0.3f, 0.4f, 0.5f, 1f));
        var template = new GameObject("Trail");
        template.AddComponent(new TrailRenderer { SharedMaterial = shared });
        template.AddComponent<Trails>();

        var trail = s.Scene.Instantiate(template).GetComponent<TrailRenderer>()!;
        Assert.Equal(new Color(r, g, b, 1f), trail.Material.GetColor(MaterialProps.Color));
        // The shared material must keep its colour, otherwise one trail would recolour the others
        // that use it.
        Assert.Equal(new Color(0.3f, 0.4f, 0.5f, 1f), shared.Color);

        // Set once: a later choice does not reach a trail that exists.
        s.Runtime.Store.SetInt(PrefKeys.SelectedCharacter, vehicle == 0 ? 1 : 0);
        s.Host.Step();
        Assert.Equal(new Color(r, g, b, 1f), trail.Material.GetColor(MaterialProps.Color));
    }

    [Fact]
    public void The_forms_trails_follow_the_vehicle_chosen_before_the_mission()
    {
        // The choice is stored before the forms are placed, since a trail takes its colour only
        // once.
        using var s = PlayerScene.Placed(beforePlacement: p => p.Runtime.Store.SetInt(PrefKeys.SelectedCharacter, 1));
        var trail = s.Robot.GetComponentInChildren<TrailRenderer>()!;
        Assert.Equal(new Color(0f, 1f, 1f, 1f), trail.Material.Color);
    }
}
