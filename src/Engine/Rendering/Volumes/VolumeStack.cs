namespace Engine.Rendering;

/// <summary>
/// The post-processing values in effect: for each component type that some live volume's profile
/// holds, one component whose parameters start at their defaults and take each overridden value of
/// the volumes in ascending priority.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, Entry> _entries = new();

    private sealed class Entry(VolumeComponent value, VolumeComponent defaults)
    {
        public readonly VolumeComponent Value = value;
        public readonly VolumeComponent Defaults = defaults;
        public bool Present;
    }

    /// <summary>The component of that type, or null when no live volume's profile has one.</summary>
    public T? Get<T>() where T : VolumeComponent =>
        _entries.TryGetValue(typeof(T), out var entry) && entry.Present ? (T)entry.Value : null;

    internal void Rebuild(List<Volume> volumes)
    {
        foreach (var entry in _entries.Values) entry.Present = false;
        foreach (var volume in volumes)
        {
            if (volume.Profile is not { IsAlive: true } profile) continue;
            var components = profile.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                var entry = EntryFor(component.GetType());
                var target = entry.Value.Parameters;
                if (!entry.Present)
                {
                    entry.Present = true;
                    var defaults = entry.Defaults.Parameters;
                    for (int i = 0; i < target.Length; i++)
                    {
                        target[i].CopyValueFrom(defaults[i]);
                        target[i].Overridden = false;
                    }
                    entry.Value.Active = true;
                }
                if (!component.Active) continue;
                var source = component.Parameters;
                for (int i = 0; i < source.Length; i++)
                {
                    if (!source[i].Overridden) continue;
                    target[i].CopyValueFrom(source[i]);
                    target[i].Overridden = true;
                }
            }
        }
    }

    private Entry EntryFor(Type type)
    {
        if (_entries.TryGetValue(type, out var entry)) return entry;
        entry = new Entry((VolumeComponent)Activator.CreateInstance(type)!, (VolumeComponent)Activator.CreateInstance(type)!);
        _entries[type] = entry;
        return entry;
    }
}
