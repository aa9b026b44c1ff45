using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Maths;
using Engine.Navigation;
using Engine.Packages.Tweens;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Small operations over engine objects for the scripts: physics casts, the terrain height under a
/// point, UI hit tests and pointer events, navigation sampling and the straight-line path, a float
/// tween into a script function, the depth-of-field settings of a volume, and MD5 digests with the
/// sorted-key request signature. Out-parameters reach scripts as extra results. Main thread only: the
/// digests share one text buffer.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class EngineFuncHelper
{
    /// <summary>How far from the mesh <see cref="GetLinePath"/> looks for its destination.</summary>
    public const float LinePathSampleDistance = 10f;

    private const string TerrainLayerName = "Terrain";
    private const float TerrainProbeHeight = 1000f;
    private const float TerrainProbeLength = 10000f;

    // The digests build their text here instead of allocating a builder per call.
    private static readonly StringBuilder sb = new(256);

    // ---- physics ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask) =>
        Physics.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// The height of the "Terrain" layer under (x, z), found by a ray from 1000 units above the point; with
    /// nothing there <paramref name="fixedY"/> is <paramref name="y"/> and the result false.
    /// </summary>
    public static bool GetHitY(float x, float y, float z, out float fixedY)
    {
        var origin = new Vector3(x, y + TerrainProbeHeight, z);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, TerrainProbeLength, Layers.GetMask(TerrainLayerName)))
        {
            fixedY = hit.Point.Y;
            return true;
        }
        fixedY = y;
        return false;
    }

    public static bool RaycastOutHit(Ray ray, out RaycastHit hitInfo) => Physics.Raycast(ray, out hitInfo);

    public static bool RaycastOutHitWithParams(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask) =>
        Physics.Raycast(ray, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Every physics hit along the main camera's ray through the pointer: the first touch, or the mouse on
    /// the desktop when no finger is down. False with no hits without a main camera or a pointer.
    /// </summary>
    public static bool RaycastAll(out RaycastHit[] hitInfos, float distance, int layerMask)
    {
        hitInfos = [];
        var camera = Camera.Main;
        if (camera is null) return false;
        Vector2 point;
        if (Engine.Input.Input.TouchCount > 0) point = Engine.Input.Input.GetTouch(0).Position;
        else if (!Application.IsMobilePlatform) point = Engine.Input.Input.MousePosition;
        else return false;
        hitInfos = Physics.RaycastAll(camera.ScreenPointToRay(new Vector3(point, 0f)), distance, layerMask);
        return true;
    }

    // ---- UI ----

    /// <summary>The current event system's UI hits at the record's position, front-most first; empty without an event system.</summary>
    public static List<UIRaycastHit> TouchRaycastAll(PointerEventData eventData)
    {
        var results = new List<UIRaycastHit>();
        if (eventData is null)
        {
            EngineLog.LogError("EngineFuncHelper.TouchRaycastAll: no pointer event record given");
            return results;
        }
        EventSystem.Current?.RaycastAll(eventData, results);
        return results;
    }

    /// <summary>
    /// Runs one pointer handler kind on the components of <paramref name="go"/> itself (1 click, 2 up,
    /// 3 down; parents are not searched); true when at least one handled it.
    /// </summary>
    public static bool ExecutePointerEvent(Node go, PointerEventData eventData, int eventType)
    {
        EventKind? kind = eventType switch
        {
            1 => EventKind.PointerClick,
            2 => EventKind.PointerUp,
            3 => EventKind.PointerDown,
            _ => null,
        };
        return kind is { } k && EventDispatch.Execute(go, eventData, k);
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 vec2, Camera? cam, out Vector2 pos)
    {
        pos = default;
        if (rect is null)
        {
            EngineLog.LogError("EngineFuncHelper.ScreenPointToLocalPointInRectangle: no rectangle given");
            return false;
        }
        return RectTransform.ScreenPointToLocalPointInRectangle(rect, vec2, cam, out pos);
    }

    /// <summary>Whether any UI raycast target of the current event system lies under the screen point.</summary>
    public static bool IsPointerOverUIObject(Vector2 mousePosition)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null) return false;
        var data = new PointerEventData(eventSystem) { Position = mousePosition };
        var results = new List<UIRaycastHit>();
        eventSystem.RaycastAll(data, results);
        return results.Count > 0;
    }

    public static bool IsPointerOverUIObjectXY(float x, float y) => IsPointerOverUIObject(new Vector2(x, y));

    // ---- navigation ----

    public static bool SamplePosition(Vector3 sourcePosition, out NavPoint hit, float maxDistance, int areaMask) =>
        NavMeshService.FindNearestPoint(sourcePosition, maxDistance, areaMask, out hit);

    public static bool SamplePositionFilter(Vector3 sourcePosition, out NavPoint hit, float maxDistance, NavQueryFilter filter)
    {
        hit = default;
        if (filter is null)
        {
            EngineLog.LogError("EngineFuncHelper.SamplePositionFilter: no query filter given");
            return false;
        }
        return NavMeshService.FindNearestPoint(sourcePosition, maxDistance, filter, out hit);
    }

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> towards the mesh point nearest the target, cut short
    /// where the straight line first leaves the mesh (a wall); a partial path counts. Null when no mesh point
    /// lies within 10 units of the target or of that cut, or when no path starts at the source.
    /// </summary>
    public static NavPath? GetLinePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask)
    {
        if (!NavMeshService.FindNearestPoint(targetPosition, LinePathSampleDistance, areaMask, out var target)) return null;
        var destination = target.Position;
        if (NavMeshService.Raycast(sourcePosition, destination, NavAreas.AllAreas, out var blocked))
        {
            if (!NavMeshService.FindNearestPoint(blocked.Position, LinePathSampleDistance, areaMask, out var atWall)) return null;
            destination = atWall.Position;
        }
        var path = new NavPath();
        return NavMeshService.CalculatePath(sourcePosition, destination, areaMask, path) ? path : null;
    }

    // ---- tweens and screen effects ----

    /// <summary>Hands (x, y, z) to the tween's change of end value.</summary>
    public static void ChangeTweenerEndValueV3(ValueTween<Vector3> tweener, float x, float y, float z, float newDuration, bool snapStartValue)
    {
        if (tweener is null)
        {
            EngineLog.LogError("EngineFuncHelper.ChangeTweenerEndValueV3: no tween given");
            return;
        }
        tweener.ChangeEndValue(new Vector3(x, y, z), newDuration, snapStartValue);
    }

    /// <summary>
    /// A float tween from <paramref name="start"/> to <paramref name="to"/> with the tween defaults that calls
    /// <paramref name="setter"/> with each new value; the tween keeps the function while it lives.
    /// </summary>
    public static ValueTween<float> TweenTo(float start, float to, float duration, LuaFunctionHandle? setter)
    {
        if (setter is null) EngineLog.LogError("EngineFuncHelper.TweenTo: no setter function given; the tween changes nothing");
        var closure = new TweenToClosure(start, setter);
        return Tweens.Value(closure.Get, closure.Set, to, duration);
    }

    /// <summary>The depth-of-field settings of the volume's profile; null when it has none.</summary>
    public static DepthOfField? TryGetDepthOfField(PostProcessVolume volume)
    {
        if (volume is null)
        {
            EngineLog.LogError("EngineFuncHelper.TryGetDepthOfField: no volume given");
            return null;
        }
        return volume.Profile is { } profile && profile.TryGet<DepthOfField>(out var depthOfField) ? depthOfField : null;
    }

    // ---- digests ----

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Str2MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        sb.Clear();
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(input), digest);
        foreach (byte b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The same digest as <see cref="Str2MD5"/>.</summary>
    public static string MD52Str(string encryptedString) => Str2MD5(encryptedString);

    /// <summary>
    /// The request signature: the MD5 of the object's pairs as "key=value" joined by "&amp;", keys in
    /// ordinal order and numbers in the invariant culture so that every machine signs alike, followed
    /// directly by <paramref name="SECRET_KEY"/>. Errors never quote the key or the signed text.
    /// </summary>
    public static string GetQuorelEncrypt(string jsonStr, string SECRET_KEY)
    {
        ArgumentNullException.ThrowIfNull(jsonStr);
        ArgumentNullException.ThrowIfNull(SECRET_KEY);
        var pairs = ReadSignedPairs(jsonStr);
        if (pairs.Count == 0) throw new ArgumentException("GetQuorelEncrypt: the object has no pairs to sign", nameof(jsonStr));
        pairs.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        sb.Clear();
        foreach (var (key, value) in pairs) sb.Append(key).Append('=').Append(value).Append('&');
        sb.Length--;
        sb.Append(SECRET_KEY);
        return Str2MD5(sb.ToString());
    }

    /// <summary>The object's pairs with each value in its signed text form.</summary>
    private static List<KeyValuePair<string, string>> ReadSignedPairs(string jsonStr)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(jsonStr);
        }
        catch (JsonException e)
        {
            // The reader's own message may quote the text being signed.
            throw new FormatException($"GetQuorelEncrypt: the text is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"GetQuorelEncrypt: the text is a JSON {document.RootElement.ValueKind}, not an object");
            var pairs = new List<KeyValuePair<string, string>>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!seen.Add(property.Name)) throw new FormatException("GetQuorelEncrypt: a key occurs twice in the object");
                pairs.Add(new(property.Name, SignedText(property.Value)));
            }
            return pairs;
        }
    }

    /// <summary>Strings as they are, numbers in the invariant culture (whole ones without a point), everything else as its JSON text.</summary>
    private static string SignedText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number when value.TryGetInt64(out long whole) => whole.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Number => value.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        _ => value.GetRawText(),
    };

    /// <summary>The start value and script function of one <see cref="TweenTo"/>.</summary>
    private sealed class TweenToClosure(float start, LuaFunctionHandle? setter)
    {
        public float Get() => start;

        public void Set(float value) => setter?.Invoke(value);
    }
}
