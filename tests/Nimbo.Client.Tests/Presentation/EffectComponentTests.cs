/*
 * Steps two effect components frame by frame and compares them with values worked out from the
 * kit's step of 0.02 seconds. The dissolve tests read the factor written to the material, and the
 * rotation test compares the object's final rotation with the expected turn.
 */
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class EffectComponentTests
{
    /// <summary>
    /// Holds back the creation steps while the fields are set, so that they run with the wanted
    /// time and material in place rather than with the defaults.
    /// </summary>
    private static (DissolveEffectCtrl Ctrl, Material Material) MakeDissolve(float time)
    {
        var material = new Material("Nimbo/Unlit/Texture");
        var o = new SceneObject("dissolve");
        DissolveEffectCtrl ctrl;
        using (World.Current.SuspendCreationSteps())
        {
            ctrl = o.AddComponent<DissolveEffectCtrl>();
            ctrl.time = time;
            ctrl.dissolvemat = material;
        }
        World.Current.RunCreationSteps(o);
        return (ctrl, material);
    }

    [Fact]
    public void The_dissolve_factor_rises_from_zero_to_its_top_over_the_time_and_stays()
    {
        using var kit = new LoaderTestKit();
        (DissolveEffectCtrl ctrl, Material material) = MakeDissolve(0.1f);
        // The speed is the top value divided by the time: 0.8 / 0.1 = 8 per second.
        Assert.Equal(8f, ctrl.dissolveSpeed, 4);

        var factors = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            kit.Step();
            factors.Add(material.GetFloat(DissolveEffectCtrl.FactorProperty));
        }
        // Each step of 0.02 seconds adds 8 × 0.02 = 0.16. The first step still shows zero, the
        // sixth reaches 0.8, and the value is held there. Rounding removes the float error of the
        // repeated additions.
        Assert.Equal(new[] { 0f, 0.16f, 0.32f, 0.48f, 0.64f, 0.8f, 0.8f, 0.8f }, factors.Select(f => MathF.Round(f, 4)));

        // Deactivating writes zero to the material at once, without a step. After reactivation the
        // rise starts over, so two steps give 0 and then 0.16.
        ctrl.SceneObject.SetActive(false);
        Assert.Equal(0f, material.GetFloat(DissolveEffectCtrl.FactorProperty));
        ctrl.SceneObject.SetActive(true);
        kit.Step(2);
        Assert.Equal(0.16f, material.GetFloat(DissolveEffectCtrl.FactorProperty), 4);
    }

    [Fact]
    public void A_dissolve_of_no_time_is_complete_at_once()
    {
        using var kit = new LoaderTestKit();
        (DissolveEffectCtrl ctrl, Material material) = MakeDissolve(0f);
        kit.Step();
        Assert.Equal(0.8f, material.GetFloat(DissolveEffectCtrl.FactorProperty));
        Assert.Equal(0.8f, ctrl.nowDissolveValue);
    }

    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, -90f)]
    public void The_rotation_turns_the_object_by_its_speeds_in_degrees_per_second(float x, float y, float z)
    {
        using var kit = new LoaderTestKit();
        var o = new SceneObject("spinner");
        // The starting tilt makes the order of the two rotations matter for the X and Y rows;
        // turning about the parent's axes would give another result there.
        o.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        Eff_Rotation spin = o.AddComponent<Eff_Rotation>();
        (spin.RotationSpeedX, spin.RotationSpeedY, spin.RotationSpeedZ) = (x, y, z);
        kit.Step(25); // half a second

        // About its own axes: the turn comes after the rotation it had.
        Quaternion want = Quaternion.Euler(0f, 0f, 30f) * Quaternion.Euler(x / 2f, y / 2f, z / 2f);
        // A small tolerance in degrees absorbs the rounding of 25 separate turns; a speed of 90
        // should come to 45 degrees.
        Assert.True(Quaternion.Angle(want, o.Transform.LocalRotation) < 0.05f, $"{o.Transform.LocalEulerAngles}");
    }
}
