/*
 * Checks the small visual components: timed and event-driven hiding, the stain, the homing
 * particle, rotation, texture scrolling and the health bar fill. Most cases use Make, which
 * configures a component on an inactive object and then activates it, so the work done on showing
 * sees the final field values. The tests then step the host by frames or seconds and read the
 * object's active flag, transform or material. The stain and the homing particle need a whole
 * RunFixture instead, as one reads its colour choice and the other its hero from there.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class EffectTests
{
    private static (Host Host, GameObject Obj) Make(Action<GameObject> add)
    {
        (Host host, _) = GameTestHost.Create();
        GameObject obj = host.CreateObject("Effect");
        // Adding components to an active object would wake them before the callback had set their
        // fields.
        obj.SetActive(false);
        add(obj);
        obj.SetActive(true);
        return (host, obj);
    }

    [Fact]
    public void An_effect_hidden_by_its_user_and_shown_again_hides_itself_half_a_second_after_the_second_showing()
    {
        (Host host, GameObject obj) = Make(static o => o.AddComponent<particle>());
        // The object is visible for 0.2 s, hidden for 0.1 s, then visible for 0.45 s. A timer
        // surviving from the first showing would have hidden it before the check at 0.45 s; a
        // fresh one runs out within the next 0.07 s, at 0.52 s.
        host.StepSeconds(0.2f);
        obj.SetActive(false);
        host.StepSeconds(0.1f);
        obj.SetActive(true);
        host.StepSeconds(0.45f);
        Assert.True(obj.ActiveSelf);
        host.StepSeconds(0.07f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Timed_hiding_stands_still_while_the_time_scale_is_0()
    {
        (Host host, GameObject obj) = Make(static o => o.AddComponent<particle>());
        // Two seconds pass with scaled time stopped, four times the half-second life, and must use
        // up none of it. Once the scale is 1 again the full half second still has to run.
        host.Time.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.True(obj.ActiveSelf);
        host.Time.TimeScale = 1f;
        host.StepSeconds(0.55f);
        Assert.False(obj.ActiveSelf);
    }

    /// <summary>
    /// Choices 0 to 2 replace the colour, while 3 leaves the one set on the renderer, whose alpha
    /// is 1. Channel values such as 255 must arrive as they are, not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.52f, 0.123f, 0.75f, 255f)]
    [InlineData(1, 255f, 0f, 171f, 255f)]
    [InlineData(2, 1f, 0.92f, 0.016f, 1f)]
    [InlineData(3, 0.1f, 0.2f, 0.3f, 1f)]
    public void A_stain_takes_the_scene_colour_and_goes_2_seconds_after_it_shows(int colour, float r, float g, float b, float a)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3"), g => g.indexTextbaimau = colour);
        GameObject stain = host.CreateObject("Stain");
        stain.SetActive(false);
        stain.AddComponent<SpriteRenderer>().Color = new Color(0.1f, 0.2f, 0.3f);
        stain.AddComponent<baimau>();
        stain.SetActive(true);
        // This frame counts toward the 2 s: with the 1.9 s below, the stain is still just short of
        // its end, and the last 0.1 s carries it past.
        host.Step(GameTestHost.Frame);

        Color c = stain.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
        host.StepSeconds(1.9f);
        Assert.True(stain.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.False(stain.ActiveSelf);
        _ = f;
    }

    [Fact]
    public void A_label_hides_itself_from_the_event_at_the_end_of_its_clip()
    {
        var pop = new AnimatorController();
        // The component has no timer in this test; the animation event calls its method by the
        // name "hide" when the 0.6 s clip ends, so the name must match the method.
        pop.AddState("Pop", 0.6f).AddEventAtEnd("hide");
        (Host host, GameObject obj) = Make(o =>
        {
            o.AddComponent<Animator>().Controller = pop;
            o.AddComponent<hidetext>();
        });

        host.StepSeconds(0.55f);
        Assert.True(obj.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.False(obj.ActiveSelf);

        // Showing the label again must not hide it at once: 0.3 s is half the clip, so the event
        // at its end is not yet due.
        obj.SetActive(true);
        host.StepSeconds(0.3f);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_homing_particle_flies_to_the_hero_at_6_units_a_second_and_hides_on_arrival()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3"));
        GameObject spark = host.CreateObject("Spark");
        spark.SetActive(false);
        // The 3-4-5 triangle puts the start 5 units from the hero. At 6 units a second, half a
        // second covers 3 and leaves 2; by 0.95 s the possible travel is 5.7 units, more than the
        // distance, so it has arrived.
        spark.Transform.Position = new Vector3(3f, 0f, 4f);
        spark.AddComponent<particlecontroller>();
        spark.SetActive(true);

        host.StepSeconds(0.5f);
        Assert.Equal(2f, Vector3.Distance(spark.Transform.Position, f.Hero.Transform.Position), 1);
        host.StepSeconds(0.45f);
        Assert.False(spark.ActiveSelf);
    }

    [Fact]
    public void A_rotator_with_a_curve_of_0_keeps_its_yaw_and_flattens_pitch_and_roll()
    {
        (Host host, GameObject obj) = Make(static o => o.AddComponent<Rotator>().speed = 100f);
        obj.Transform.EulerAngles = new Vector3(20f, 40f, 10f);
        host.Step(GameTestHost.Frame);
        Vector3 e = obj.Transform.EulerAngles;
        Assert.Equal(0f, Rotations.SignedAngle(e.X), 2);
        Assert.Equal(40f, e.Y, 2);
        Assert.Equal(0f, Rotations.SignedAngle(e.Z), 2);
    }

    [Fact]
    public void A_rotator_turns_by_its_curve_times_its_speed_each_frame()
    {
        (Host host, GameObject obj) = Make(static o =>
        {
            Rotator r = o.AddComponent<Rotator>();
            r.curve = new AnimationCurve((0f, 0f), (1f, 1f));
            r.speed = 2f;
        });
        host.StepFrames(30);
        Rotator rotator = obj.GetComponent<Rotator>()!;
        Assert.Equal(0.5f, rotator.time, 3);

        // The sum of 2 × t over the frames at t = 1/60 .. 30/60.
        float expected = Enumerable.Range(1, 30).Sum(static i => 2f * i / 60f);
        Assert.Equal(expected, obj.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void AutoRound_spins_about_its_forward_axis_and_every_showing_starts_level_even_when_not_spinning()
    {
        (Host host, GameObject obj) = Make(static o => o.AddComponent<AutoRound>().isRound = true);
        host.StepSeconds(1f);
        Assert.Equal(30f, obj.Transform.EulerAngles.Z, 1);

        obj.GetComponent<AutoRound>()!.isRound = false;
        obj.SetActive(false);
        // The tilt is applied while hidden, so the zero rotation read right after activation,
        // before any step, can come only from the showing itself.
        obj.Transform.EulerAngles = new Vector3(10f, 20f, 30f);
        obj.SetActive(true);
        Assert.Equal(Vector3.Zero, obj.Transform.EulerAngles);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, obj.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(false, "", Material.MainTextureName)]
    [InlineData(true, "_DetailTex", "_DetailTex")]
    public void The_texture_scroller_sets_the_offset_from_game_time_on_the_chosen_texture(bool custom, string name, string property)
    {
        (Host host, GameObject obj) = Make(o =>
        {
            o.AddComponent<MeshRenderer>();
            UVScroller_C s = o.AddComponent<UVScroller_C>();
            s.scrollSpeed = 2f;
            s.MainoffsetX = 0.5f;
            s.MainoffsetY = -1f;
            s.UseCustomTex = custom;
            s.CustomTexName = name;
        });
        host.StepFrames(30);
        Vector2 offset = obj.GetComponent<MeshRenderer>()!.Material.GetTextureOffset(property);
        // The expected offset is built from the host's clock and not from a sum of frames, because
        // the scroller derives it afresh from game time. At a time of 0.5 s, t would be 1 and the
        // offset (0.5, -1).
        float t = (float)host.Time.Time * 2f;
        Assert.Equal(new Vector2(t * 0.5f, -t), offset);
    }

    [Fact]
    public void A_health_bar_fill_shortens_from_the_right_and_stays_within_0_and_1()
    {
        (Host host, GameObject obj) = Make(static _ => { });
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        obj.Transform.LocalScale = new Vector3(1.4f, 0.2f, 1f);
        HealthBarFill fill = HealthBarFill.Of(obj.AddComponent<MeshRenderer>())!;

        fill.FillAmount = 0.5f;
        Assert.Equal(new Vector3(0.7f, 0.2f, 1f), obj.Transform.LocalScale);
        // Scaling works about the centre, so losing 0.7 of the 1.4 width needs a shift of half
        // that, 0.35, to the left. The left edge then stays at 1 - 0.7 = 0.65 - 0.35 = 0.3.
        Assert.Equal(1f - 0.35f, obj.Transform.LocalPosition.X, 4);
        // Of hands back the fill already attached to the renderer. A second one would take the
        // shortened bar as its full size.
        Assert.Same(fill, HealthBarFill.Of(obj.GetComponent<MeshRenderer>()));

        fill.FillAmount = -3f;
        Assert.Equal(0f, fill.FillAmount);
        // Going from empty back to full must restore the authored position exactly, which requires
        // the fill to keep its starting values and not to derive them from the current transform.
        fill.FillAmount = 2f;
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(new Vector3(1f, 2f, 0f), obj.Transform.LocalPosition);
        _ = host;
    }
}
