/*
 * Checks the trail that follows a moving object: which positions become points, when points expire
 * and what ribbon is drawn from them. Each test builds a ParticleKit, adds a trail through
 * AddTrail and calls kit.Step, which samples the object's position and ages the points; assigning
 * a position adds nothing by itself. One step lasts 0.1 s, so the 0.3 s lifetime set in AddTrail
 * equals three steps. Results are read from the trail's point list or from the draws recorded for
 * the last frame.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class TrailRendererTests
{
    /// <summary>
    /// Width and alpha both run from 1 to 0, so at any point each equals one minus age divided by
    /// time, which the ribbon test relies on.
    /// </summary>
    private static TrailRenderer AddTrail(string name)
    {
        TrailRenderer trail = new SceneObject(name).AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.minVertexDistance = 0.5f;
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.startColor = Color.white;
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        return trail;
    }

    [Fact]
    public void Points_are_kept_where_the_object_moved_far_enough_and_fade_after_time()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("comet");
        // The point at 0 is kept in the first step and gone in the fourth, when its age reaches
        // 0.3: an age equal to time already counts as expired. The point at 2 joins in that same
        // step.
        float[] xs = { 0f, 1f, 1.2f, 2f, 2f, 2f };
        var kept = new List<string>();
        foreach (float x in xs)
        {
            trail.Transform.Position = new Vector3(x, 0f, 0f);
            kit.Step();
            kept.Add(string.Join(" ", Enumerable.Range(0, trail.PositionCount).Select(i => trail.GetPosition(i).x)));
        }
        // 1.2 is too close to 1; a point lives three frames (0.3 s); a still object adds no second point.
        Assert.Equal(new[] { "0", "0 1", "0 1", "1 2", "2", "2" }, kept);
    }

    [Fact]
    public void Points_age_while_the_trail_is_switched_off_so_a_respawned_object_draws_no_streak_from_where_it_was()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("bullet");
        for (int i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            kit.Step();
        }
        // If ages stood still while the object is inactive, the points at 1 and 2 would outlive
        // the gap and the ribbon would stretch from them to x = 10.
        trail.SceneObject.SetActive(false);
        kit.Step(5); // half a second in the pool, longer than a point lives

        trail.Transform.Position = new Vector3(10f, 0f, 0f);
        trail.SceneObject.SetActive(true);
        kit.Step();

        Assert.Equal(new Vector3(10f, 0f, 0f), Assert.Single(Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition)));
    }

    [Fact]
    public void Emitting_off_keeps_no_new_points_and_Clear_forgets_the_old_ones()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("comet");
        trail.time = 10f;
        for (int i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            kit.Step();
        }
        trail.emitting = false;
        // Three units from the last point, far beyond minVertexDistance, so the emitting flag
        // alone keeps this position out.
        trail.Transform.Position = new Vector3(5f, 0f, 0f);
        kit.Step();
        Assert.Equal(3, trail.PositionCount);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.emitting = true;
        // The object has not moved since Clear, yet a point appears: with no earlier point to
        // measure from, the distance rule does not hold it back.
        kit.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), Assert.Single(Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition)));
    }

    [Fact]
    public void The_ribbon_is_one_draw_from_the_object_at_start_width_to_the_oldest_point_towards_end_width()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("comet");
        trail.time = 1f;
        for (int i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            kit.Step();
        }
        trail.Transform.Position = new Vector3(2.2f, 0f, 0f); // the live head, too close to be a point
        kit.Step();

        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(ParticleSystemRenderer.AlphaBlendedShaderName, draw.ShaderName);
        Assert.Equal(8, draw.VertexCount);
        Assert.Equal(18, draw.IndexCount);
        // The trail runs along x, so the two vertices of a cross-section differ in y and that gap
        // is the width. Three points plus the head give four such pairs, stored oldest first, and
        // three quads of six indices between them.
        float[] widths = Enumerable.Range(0, 4).Select(i => MathF.Abs(draw.Vertices[i * 2 + 1].position.y - draw.Vertices[i * 2].position.y)).ToArray();
        float[] ages = { 0.3f, 0.2f, 0.1f, 0f };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(1f - ages[i], widths[i], 4);
            Assert.Equal(new Color(1f, 1f, 1f, 1f - ages[i]).ToColor32(), draw.Vertices[i * 2].color);
        }
        Assert.Equal(2.2f, draw.Vertices[6].position.x, 4);
    }

    /// <summary>
    /// The object starts at the origin and moves only in LateUpdate, so a trail sampled before the
    /// late step would report x = 0 instead of 3.
    /// </summary>
    [Fact]
    public void Trails_sample_the_position_a_late_step_gave_the_object_in_the_same_frame()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("comet");
        trail.SceneObject.AddComponent<MoveInLateStep>();
        kit.Step();
        Assert.Equal(new Vector3(3f, 0f, 0f), trail.GetPosition(0));
    }

    private sealed class MoveInLateStep : Behaviour
    {
        protected internal override void LateUpdate() => Transform.Position = new Vector3(3f, 0f, 0f);
    }

    [Fact]
    public void The_ribbon_shrinks_as_its_points_expire()
    {
        using var kit = new ParticleKit();
        TrailRenderer trail = AddTrail("comet");
        var vertices = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Moves for three frames, then stays: its points expire three frames after they were kept.
            trail.Transform.Position = new Vector3(Math.Min(i, 2), 0f, 0f);
            kit.Step();
            RecordedDraw? draw = kit.Device.LastFrameDraws.SingleOrDefault();
            vertices.Add(draw?.VertexCount ?? 0);
            if (draw is null) continue;
            Assert.Equal((draw.VertexCount / 2 - 1) * 6, draw.IndexCount);
            Assert.Equal(Math.Min(i, 2), draw.Vertices[^1].position.x, 4);
        }
        // A head that sits on the newest point adds no cross-section, so a lone point draws
        // nothing. Points 0, 1 and 2 give 6 vertices, 4 remain once 0 expires, and when 1 follows
        // there is no ribbon left.
        Assert.Equal(new[] { 0, 4, 6, 4, 0, 0 }, vertices);
    }
}
