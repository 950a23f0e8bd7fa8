namespace Nimbo.Engine;

public sealed partial class World
{
    private readonly List<PlayableDirector?> _directors = new();
    private int _removedDirectors;

    internal void AddDirector(PlayableDirector director) => _directors.Add(director);

    internal void RemoveDirector(PlayableDirector director)
    {
        int i = _directors.IndexOf(director);
        if (i < 0) return;
        _directors[i] = null;
        _removedDirectors++;
    }

    /// <summary>Stage 4, before the per-frame steps: every playing timeline player moves by the frame's time.</summary>
    private void AdvanceTimelines()
    {
        // Players added during the stage start with the next frame; removed ones are skipped.
        int count = _directors.Count;
        for (int i = 0; i < count; i++)
        {
            PlayableDirector? director = _directors[i];
            if (director is null || director.destroyed) continue;
            try { director.AdvanceFrame(Clock.DeltaTime, Clock.UnscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (_removedDirectors > 0)
        {
            _directors.RemoveAll(static d => d is null);
            _removedDirectors = 0;
        }
    }
}
