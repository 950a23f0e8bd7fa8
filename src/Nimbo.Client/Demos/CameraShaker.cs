using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>
/// Shakes its object (a camera) around the pose it had when the first shake began: each shake fades in,
/// then out, moving it by up to <c>magnitude * posInfluence</c> and turning it by up to
/// <c>magnitude * rotInfluence</c> degrees along smooth waves whose speed grows with the roughness. Shakes
/// add up; when the last one has faded the object is back at its rest pose.
/// </summary>
public sealed class CameraShaker : Behaviour, ICameraShaker
{
    private sealed class Shake(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 position, Vector3 rotation, int seed)
    {
        public readonly float Magnitude = magnitude, Roughness = roughness, FadeIn = fadeIn, FadeOut = fadeOut;
        public readonly Vector3 Position = position, Rotation = rotation;
        public readonly float[] Phases = MakePhases(seed);
        public float Age;

        /// <summary>0 to 1 while fading in, 1 to 0 while fading out; past the end, below zero.</summary>
        public float Envelope()
        {
            if (Age < FadeIn) return Age / FadeIn;
            float outAge = Age - FadeIn;
            return FadeOut > 0f ? 1f - outAge / FadeOut : -1f;
        }

        private static float[] MakePhases(int seed)
        {
            var random = new Random(seed);
            var phases = new float[6];
            for (int i = 0; i < phases.Length; i++) phases[i] = (float)(random.NextDouble() * Math.PI * 2);
            return phases;
        }
    }

    private readonly List<Shake> _shakes = new();
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.identity;
    private int _seed = 1;

    /// <summary>Shakes under way.</summary>
    public int ActiveShakes => _shakes.Count;

    public void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 posInfluence, Vector3 rotInfluence)
    {
        if (_shakes.Count == 0)
        {
            _restPosition = Transform.LocalPosition;
            _restRotation = Transform.LocalRotation;
        }
        _shakes.Add(new Shake(magnitude, MathF.Max(0f, roughness), MathF.Max(0f, fadeInTime), MathF.Max(0f, fadeOutTime),
            posInfluence, rotInfluence, _seed++));
    }

    protected override void LateUpdate()
    {
        if (_shakes.Count == 0) return;
        Vector3 move = Vector3.zero, turn = Vector3.zero;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            Shake shake = _shakes[i];
            shake.Age += Time.DeltaTime;
            float envelope = shake.Envelope();
            if (envelope <= 0f && shake.Age >= shake.FadeIn)
            {
                _shakes.RemoveAt(i);
                continue;
            }
            float amount = shake.Magnitude * MathF.Max(0f, envelope);
            float t = shake.Age * (1f + shake.Roughness);
            move += Scale(Wave(shake.Phases, 0, t), shake.Position) * amount;
            turn += Scale(Wave(shake.Phases, 3, t), shake.Rotation) * amount;
        }
        Transform.LocalPosition = _restPosition + move;
        Transform.LocalRotation = _restRotation * Quaternion.Euler(turn.x, turn.y, turn.z);
    }

    protected override void OnDisable()
    {
        if (_shakes.Count == 0) return;
        _shakes.Clear();
        Transform.LocalPosition = _restPosition;
        Transform.LocalRotation = _restRotation;
    }

    private static Vector3 Wave(float[] phases, int first, float t)
        => new(MathF.Sin(t * 7.1f + phases[first]), MathF.Sin(t * 8.3f + phases[first + 1]), MathF.Sin(t * 9.7f + phases[first + 2]));

    private static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
}
