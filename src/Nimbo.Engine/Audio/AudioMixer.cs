namespace Nimbo.Engine;

/// <summary>
/// A mixer asset: a tree of groups addressed by slash paths ("Master", "Master/Music", "Master/SFX/UI")
/// and named parameters in decibels, each exposed parameter bound to one group's volume. Sources routed
/// to a group play at their volume times the group's <see cref="AudioMixerGroup.EffectiveGain"/>, and
/// follow parameter changes while they play.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    private AudioMixer(string name) => Name = name;

    /// <summary>Every group, parents before their children, siblings in creation order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Names of the exposed parameters.</summary>
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Raised after any change of a group's gain (parameter set or cleared, group volume changed).</summary>
    internal event Action? GainsChanged;

    /// <summary>
    /// Makes a mixer with the given groups. A path's missing ancestors are made too, so
    /// <c>Create("Main", "Master/Music")</c> has the groups "Master" and "Master/Music".
    /// </summary>
    public static AudioMixer Create(string name, params string[] groupPaths)
    {
        ArgumentNullException.ThrowIfNull(groupPaths);
        var mixer = new AudioMixer(name ?? "");
        foreach (string path in groupPaths) mixer.AddGroup(path);
        return mixer;
    }

    /// <summary>Adds the group at <paramref name="path"/> (and its missing ancestors); returns the existing group if there is one.</summary>
    public AudioMixerGroup AddGroup(string path)
    {
        string[] segments = SplitPath(path, nameof(path));
        AudioMixerGroup? parent = null;
        string current = "";
        foreach (string segment in segments)
        {
            current = current.Length == 0 ? segment : current + "/" + segment;
            if (!_byPath.TryGetValue(current, out AudioMixerGroup? group))
            {
                group = new AudioMixerGroup(this, parent, segment);
                parent?.ChildList.Add(group);
                _byPath.Add(current, group);
                InsertInTreeOrder(group);
            }
            parent = group;
        }
        return parent!;
    }

    /// <summary>The group with exactly this full path, or null.</summary>
    public AudioMixerGroup? FindGroup(string path)
    {
        if (path is null) return null;
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return _byPath.GetValueOrDefault(string.Join('/', segments));
    }

    /// <summary>
    /// Groups whose path contains <paramref name="subPath"/> as whole consecutive segments, in tree order
    /// (parents first). "Music" finds "Master/Music" and its children, "Master/Music" the same, "Master"
    /// every group under Master; "Mus" finds nothing, since segments are compared whole. Matching is
    /// case-sensitive. An empty sub path matches every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        string[] wanted = (subPath ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (wanted.Length == 0) return _groups.ToArray();
        var found = new List<AudioMixerGroup>();
        foreach (AudioMixerGroup group in _groups)
            if (ContainsSegments(group.Path.Split('/'), wanted)) found.Add(group);
        return found.ToArray();
    }

    /// <summary>Exposes the volume of the group at <paramref name="groupPath"/> (full path) as a parameter in decibels.</summary>
    public void ExposeVolume(string parameterName, string groupPath)
    {
        if (string.IsNullOrEmpty(parameterName)) throw new ArgumentException("A parameter name is required.", nameof(parameterName));
        AudioMixerGroup group = FindGroup(groupPath)
            ?? throw new ArgumentException($"Mixer '{Name}' has no group '{groupPath}'.", nameof(groupPath));
        if (_exposed.TryGetValue(parameterName, out AudioMixerGroup? bound) && bound != group)
            throw new ArgumentException($"Parameter '{parameterName}' of mixer '{Name}' is already bound to '{bound.Path}'.", nameof(parameterName));
        _exposed[parameterName] = group;
    }

    /// <summary>Sets an exposed parameter in decibels. Returns false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out AudioMixerGroup? group)) return false;
        group.SetOverride(value);
        return true;
    }

    /// <summary>Reads an exposed parameter: the value set, or the group's own volume when none is. False when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out AudioMixerGroup? group))
        {
            value = 0f;
            return false;
        }
        value = group.CurrentDecibels;
        return true;
    }

    /// <summary>Drops the value set on an exposed parameter, so the group's own volume applies again. False when no parameter has that name.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !_exposed.TryGetValue(name, out AudioMixerGroup? group)) return false;
        group.SetOverride(null);
        return true;
    }

    internal void RaiseChanged() => GainsChanged?.Invoke();

    private void InsertInTreeOrder(AudioMixerGroup group)
    {
        if (group.Parent is null)
        {
            _groups.Add(group);
            return;
        }
        // After the parent's last descendant.
        int index = _groups.IndexOf(group.Parent) + 1;
        while (index < _groups.Count && IsDescendantOf(_groups[index], group.Parent)) index++;
        _groups.Insert(index, group);
    }

    private static bool IsDescendantOf(AudioMixerGroup group, AudioMixerGroup ancestor)
    {
        for (AudioMixerGroup? g = group.Parent; g is not null; g = g.Parent)
            if (g == ancestor) return true;
        return false;
    }

    private static bool ContainsSegments(string[] path, string[] wanted)
    {
        for (int start = 0; start + wanted.Length <= path.Length; start++)
        {
            int i = 0;
            while (i < wanted.Length && string.Equals(path[start + i], wanted[i], StringComparison.Ordinal)) i++;
            if (i == wanted.Length) return true;
        }
        return false;
    }

    private static string[] SplitPath(string path, string paramName)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A group path is required.", paramName);
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (segments.Length == 0) throw new ArgumentException($"'{path}' is not a group path.", paramName);
        return segments;
    }
}
