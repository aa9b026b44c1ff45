/*
 * Turns skeleton JSON into the shared description that Skeleton poses and AnimationState plays.
 * LoadFromBundle fetches the text and the sprites and passes them to FromJson, which parses the
 * text and turns the failures it expects into a logged null. Read does the building in a fixed
 * order, bones, slots, attachments, then animations, because each section names entries of an
 * earlier one and those names become list indices. The small readers at the end check each JSON
 * value and throw on a wrong type, so one bad value rejects the whole skeleton.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A 2D skeleton read from our JSON: bones (parents before children), slots with sprite attachments,
/// and animations of bone transforms and attachment keys. Units are canvas units, y up.
/// <code>
/// { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "arm", "bone": "arm", "attachment": "arm" } ],
///   "attachments": { "arm": { "arm": { "sprite": "skel-arm", "x": 0, "y": 20, "rotation": 0, "width": 12, "height": 40, "color": "#ffffffff" } } },
///   "animations": { "wave": {
///       "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 60 } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "arm": { "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.4, "name": null } ] } } } } }
/// </code>
/// A broken file is one logged error and no asset; sprites are found by name through the resolver
/// (a missing one is logged, and its attachment draws nothing).
/// </summary>
public sealed class SkeletonDataAsset : EngineObject
{
    /// <summary>
    /// Read tests the count before it adds a bone, so 256 bones load and a 257th entry throws.
    /// </summary>
    public const int MaxBones = 256;

    /// <summary>
    /// Parallel to Slots: element i holds the attachments of slot i by name, so two slots can each
    /// have their own attachment of the same name.
    /// </summary>
    private readonly Dictionary<string, SpriteAttachment>[] _attachments;

    private SkeletonDataAsset(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, SpriteAttachment>[] attachments,
        Dictionary<string, SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        _attachments = attachments;
        Animations = animations;
        // Takes the first texture found in slot order, passing over attachments that have no
        // sprite.
        Texture = attachments.SelectMany(a => a.Values).Select(a => a.Sprite?.Texture).FirstOrDefault(t => t is not null);
    }

    /// <summary>
    /// A bone's position in this list is the index used by slots, timelines and Skeleton's arrays,
    /// so the order must not change after loading.
    /// </summary>
    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyDictionary<string, SkeletonAnimation> Animations { get; }

    /// <summary>The texture the attachments' sprites share (the first sprite's); null when none has a sprite.</summary>
    public Texture2D? Texture { get; }

    public SkeletonAnimation? FindAnimation(string? name) => name is not null && Animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// The cast to uint turns a negative slot into a huge number (-1 becomes 4294967295), so one
    /// comparison rejects both ends of the range. A null name, meaning an empty slot, gives null.
    /// </summary>
    public SpriteAttachment? GetAttachment(int slot, string? name) =>
        name is not null && (uint)slot < (uint)_attachments.Length && _attachments[slot].TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Names are unique because Read rejects duplicates, so the first match is the sole one. Check
    /// for -1 before passing the result to Skeleton, whose arrays throw on it.
    /// </summary>
    public int FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads the text asset <paramref name="assetName"/> of <paramref name="bundle"/>, with sprites from the same bundle; null (logged) when either is missing or the text is broken.</summary>
    public static SkeletonDataAsset? LoadFromBundle(AssetBundle? bundle, string assetName)
    {
        if (bundle is not { IsAlive: true } || bundle.LoadAsset<TextAsset>(assetName) is not { } text)
        {
            // Either half of the condition can lead here, so the bundle is tested again before its
            // name is read.
            EngineLog.LogError($"Skeleton \"{assetName}\": no such text asset in {(bundle is { IsAlive: true } ? bundle.Name : "a missing bundle")}");
            return null;
        }
        var all = bundle.LoadAllAssets<Sprite>();
        Sprite? sprites(string name) => all.FirstOrDefault(s => s.Name == name);
        // The skeleton's name drops folder and extension: "ui/hero.json" becomes "hero".
        return FromJson(Path.GetFileNameWithoutExtension(assetName), text.Text, sprites);
    }

    public static SkeletonDataAsset? FromJson(string name, string json, Func<string, Sprite?> sprites)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            // The document is disposed on return, so Read must copy out everything it keeps; a
            // lazy sequence over JSON elements left in the result would fail later.
            return Read(name, document.RootElement, sprites);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            EngineLog.LogError($"Skeleton \"{name}\": {e.Message}");
            return null;
        }
    }

    private static SkeletonDataAsset Read(string name, JsonElement root, Func<string, Sprite?> sprites)
    {
        var bones = new List<BoneData>();
        foreach (var b in Array(root, "bones"))
        {
            if (bones.Count == MaxBones) throw new FormatException($"more than {MaxBones} bones");
            string boneName = String(b, "name") ?? throw new FormatException("a bone has no name");
            if (bones.Any(x => x.Name == boneName)) throw new FormatException($"bone \"{boneName}\" is named twice");
            int parent = -1;
            if (String(b, "parent") is { } parentName)
            {
                // Searches just the bones read so far, so a parent's index is always lower than
                // its child's and no cycle can form. Skeleton.UpdateWorldTransforms relies on this
                // to finish in one forward pass.
                parent = bones.FindIndex(x => x.Name == parentName);
                if (parent < 0) throw new FormatException($"bone \"{boneName}\": parent \"{parentName}\" is not listed before it");
            }
            bones.Add(new BoneData(boneName, parent, new Vector2(Number(b, "x", 0f), Number(b, "y", 0f)), Number(b, "rotation", 0f),
                new Vector2(Number(b, "scaleX", 1f), Number(b, "scaleY", 1f))));
        }
        if (bones.Count == 0) throw new FormatException("no bones");
        // Resolves a bone name to its index; a missing or unknown name throws, so no slot or
        // timeline is stored with index -1.
        int Bone(string? boneName) => boneName is not null && bones.FindIndex(x => x.Name == boneName) is >= 0 and var i
            ? i : throw new FormatException($"no bone \"{boneName}\"");

        var slots = new List<SlotData>();
        foreach (var s in Array(root, "slots"))
        {
            string slotName = String(s, "name") ?? throw new FormatException("a slot has no name");
            if (slots.Any(x => x.Name == slotName)) throw new FormatException($"slot \"{slotName}\" is named twice");
            slots.Add(new SlotData(slotName, Bone(String(s, "bone")), String(s, "attachment")));
        }
        int Slot(string slotName) => slots.FindIndex(x => x.Name == slotName) is >= 0 and var i ? i : throw new FormatException($"no slot \"{slotName}\"");

        // Every slot gets a dictionary, even an empty one, which keeps the indices in step with
        // the slot list.
        var attachments = slots.Select(_ => new Dictionary<string, SpriteAttachment>()).ToArray();
        if (root.TryGetProperty("attachments", out var bySlot))
            foreach (var slot in Object(bySlot, "attachments"))
                foreach (var a in Object(slot.Value, slot.Name))
                {
                    string? spriteName = String(a.Value, "sprite");
                    var sprite = spriteName is null ? null : sprites(spriteName);
                    // A missing sprite is logged without stopping the load; the attachment is kept
                    // with a null sprite.
                    if (spriteName is not null && sprite is null) EngineLog.LogError($"Skeleton \"{name}\": no sprite \"{spriteName}\" for attachment \"{a.Name}\"");
                    // Each axis falls back separately: a width of 12 with no height gives 12 by
                    // the sprite's own height, or 12 by 0 without a sprite.
                    var size = new Vector2(Number(a.Value, "width", sprite?.Size.X ?? 0f), Number(a.Value, "height", sprite?.Size.Y ?? 0f));
                    var color = String(a.Value, "color") is { } hex ? (ByteColor.TryParseHexDigits(hex.TrimStart('#'), out var c) ? c.ToColor()
                        : throw new FormatException($"attachment \"{a.Name}\": bad colour \"{hex}\"")) : Color.White;
                    attachments[Slot(slot.Name)][a.Name] = new SpriteAttachment(a.Name, sprite,
                        new Vector2(Number(a.Value, "x", 0f), Number(a.Value, "y", 0f)), Number(a.Value, "rotation", 0f), size, color);
                }

        var animations = new Dictionary<string, SkeletonAnimation>();
        if (root.TryGetProperty("animations", out var animationsJson))
            foreach (var anim in Object(animationsJson, "animations"))
            {
                var boneTimelines = new List<BoneTimeline>();
                var attachmentTimelines = new List<AttachmentTimeline>();
                // Grows to the latest final key of any timeline: rotation ending at 0.5 and
                // attachments at 0.4 give 0.5. It stays 0 without keys.
                float duration = 0f;
                if (anim.Value.TryGetProperty("bones", out var boneKeys))
                    foreach (var bone in Object(boneKeys, "bones"))
                    {
                        // Reads one list of keys and extends the duration. An empty y name, used
                        // for "rotate", puts the angle in X and leaves Y at 0. The fallback is the
                        // value that changes nothing: 0 where AnimationState adds, 1 where it
                        // multiplies.
                        BoneKey[] Keys(string kind, string x, string y, float fallback)
                        {
                            if (!bone.Value.TryGetProperty(kind, out var list)) return [];
                            var keys = Array(bone.Value, kind).Select(k => new BoneKey(Time(k), Number(k, x, fallback), y.Length == 0 ? 0f : Number(k, y, fallback))).ToArray();
                            // AnimationState.Sample takes the first key not earlier than the time,
                            // and the duration reads just the last key, so both need sorted keys.
                            // Equal times are allowed and make a step.
                            for (int i = 1; i < keys.Length; i++)
                                if (keys[i].Time < keys[i - 1].Time) throw new FormatException($"animation \"{anim.Name}\", bone \"{bone.Name}\": {kind} keys out of time order");
                            if (keys.Length > 0) duration = MathF.Max(duration, keys[^1].Time);
                            return keys;
                        }
                        boneTimelines.Add(new BoneTimeline(Bone(bone.Name), Keys("rotate", "angle", "", 0f), Keys("translate", "x", "y", 0f), Keys("scale", "x", "y", 1f)));
                    }
                if (anim.Value.TryGetProperty("slots", out var slotKeys))
                    foreach (var slot in Object(slotKeys, "slots"))
                    {
                        // A null or absent name is kept as null, which empties the slot from that
                        // time on.
                        var keys = Array(slot.Value, "attachment").Select(k => new AttachmentKey(Time(k), String(k, "name"))).ToArray();
                        for (int i = 1; i < keys.Length; i++)
                            if (keys[i].Time < keys[i - 1].Time) throw new FormatException($"animation \"{anim.Name}\", slot \"{slot.Name}\": keys out of time order");
                        if (keys.Length > 0) duration = MathF.Max(duration, keys[^1].Time);
                        attachmentTimelines.Add(new AttachmentTimeline(Slot(slot.Name), keys));
                    }
                // An animation name that occurs again replaces the earlier entry.
                animations[anim.Name] = new SkeletonAnimation(anim.Name, duration, boneTimelines.ToArray(), attachmentTimelines.ToArray());
            }
        return new SkeletonDataAsset(name, bones.ToArray(), slots.ToArray(), attachments, animations);
    }

    /// <summary>
    /// A key without a time counts as 0.
    /// </summary>
    private static float Time(JsonElement key)
    {
        float t = Number(key, "time", 0f);
        return t >= 0f ? t : throw new FormatException($"negative key time {t}");
    }

    /// <summary>
    /// An absent key gives an empty sequence, which makes the list optional; a value of another
    /// kind, null included, throws.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement owner, string key) =>
        owner.TryGetProperty(key, out var list) ? list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : throw new FormatException($"\"{key}\" is not a list")
            : Enumerable.Empty<JsonElement>();

    private static IEnumerable<JsonProperty> Object(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object ? element.EnumerateObject() : throw new FormatException($"\"{what}\" is not an object");

    /// <summary>
    /// Absent and null both give null. The owner's kind is tested first, so a list entry such as a
    /// bare number gets a clear message.
    /// </summary>
    private static string? String(JsonElement owner, string key) =>
        owner.ValueKind != JsonValueKind.Object ? throw new FormatException("an entry is not an object")
        : owner.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new FormatException($"\"{key}\" is not a string") : null;

    /// <summary>
    /// The fallback covers an absent key, not a null or a string, which throw. A number too large
    /// for a float, such as 1e39, is rejected too.
    /// </summary>
    private static float Number(JsonElement owner, string key, float fallback)
    {
        if (!owner.TryGetProperty(key, out var v)) return fallback;
        float f = v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"\"{key}\" is not a number");
        return float.IsFinite(f) ? f : throw new FormatException($"\"{key}\" is not finite");
    }
}
