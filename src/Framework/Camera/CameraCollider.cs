using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// On the main camera's node: fades out the "Ground"-layer meshes between the main player and the
/// camera and fades them back in once they no longer block the view. The faded value is the material
/// float "_cutOff" (1 shown, 0 cut), moved 1.3 per second; a fading material draws in render queue
/// 3001 until it is fully shown again. The view is tested only on frames in which the camera moved or
/// turned; the fades run every frame. Which materials fade is decided by <see cref="OccluderMaterials"/>.
/// </summary>
public class CameraCollider : Behaviour
{
    public const string OccluderLayer = "Ground";
    public const int FadingRenderQueue = 3001;
    private const float FadeSpeed = 1.3f;
    private const float FadeFloor = 0.02f;

    public Transform? mainPlayer;
    private List<Transform> newList = new();
    private List<Transform> preList = new();
    public float cutoff = 0.35f;
    private Camera? mainCamera;
    private Transform? cameraTrans;
    private Vector3 cameraPos;
    private Quaternion cameraRotation;
    private readonly List<(Material Material, MeshRenderer Renderer)> reduceCutOffMats = new();
    private readonly List<(Material Material, MeshRenderer Renderer)> addCutOffMats = new();

    private readonly List<(Material Material, MeshRenderer Renderer)> _collected = new();
    private RaycastHit[] _hits = new RaycastHit[16];
    private bool _reportedMissingLayer;

    /// <summary>The materials now fading out and those fading back in.</summary>
    public IEnumerable<Material> FadingOut => reduceCutOffMats.Select(m => m.Material);
    public IEnumerable<Material> FadingIn => addCutOffMats.Select(m => m.Material);

    /// <summary>The occluders found by the last view test.</summary>
    public IReadOnlyList<Transform> Occluders => preList;

    protected override void Start()
    {
        FindCamera();
        if (cameraTrans is not null) RememberPose();
    }

    private void FindCamera()
    {
        mainCamera = Camera.Main;
        cameraTrans = mainCamera?.Transform;
    }

    private void RememberPose()
    {
        cameraPos = cameraTrans!.Position;
        cameraRotation = cameraTrans.Rotation;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!Alive(mainPlayer))
        {
            // Walls faded for a player who is gone come back in.
            for (int i = 0; i < preList.Count; i++)
                if (Alive(preList[i])) TriggerExit(preList[i]);
            newList.Clear();
            preList.Clear();
            Fade(dt);
            return;
        }
        Fade(dt);

        if (!Alive(mainCamera)) FindCamera();
        if (cameraTrans is null) return;
        if (Vector3.DistanceSquared(cameraTrans.Position, cameraPos) < 1e-10f
            && Quaternion.Dot(cameraTrans.Rotation, cameraRotation) > 0.999999f) return;
        RememberPose();

        int count = CastFromPlayer();
        for (int i = 0; i < count; i++)
        {
            var occluder = _hits[i].Transform;
            if (occluder is null || newList.Contains(occluder)) continue;
            newList.Add(occluder);
            TriggerEnter(occluder);
        }
        for (int i = 0; i < preList.Count; i++)
            if (Alive(preList[i]) && !newList.Contains(preList[i])) TriggerExit(preList[i]);
        (preList, newList) = (newList, preList);
        newList.Clear();
    }

    private void Fade(float dt)
    {
        for (int i = addCutOffMats.Count - 1; i >= 0; i--)
        {
            var (material, renderer) = addCutOffMats[i];
            if (!material.IsAlive || !renderer.IsAlive) { addCutOffMats.RemoveAt(i); continue; }
            float v = MathF.Max(material.GetFloat(OccluderMaterials.CutOffProperty), FadeFloor) + dt * FadeSpeed;
            if (v >= 1f)
            {
                addCutOffMats.RemoveAt(i);
                material.RenderQueue = material.Shader.RenderQueue;
                v = 1f;
            }
            material.SetFloat(OccluderMaterials.CutOffProperty, v);
        }
        for (int i = reduceCutOffMats.Count - 1; i >= 0; i--)
        {
            var (material, renderer) = reduceCutOffMats[i];
            if (!material.IsAlive || !renderer.IsAlive) { reduceCutOffMats.RemoveAt(i); continue; }
            float v = material.GetFloat(OccluderMaterials.CutOffProperty) - dt * FadeSpeed;
            if (v <= FadeFloor)
            {
                reduceCutOffMats.RemoveAt(i);
                v = 0f;
            }
            material.SetFloat(OccluderMaterials.CutOffProperty, v);
        }
    }

    /// <summary>Every hit on the occluder layer from the player toward this node, into a reused buffer grown when full; a zero-length ray hits nothing.</summary>
    private int CastFromPlayer()
    {
        int layer = Layers.NameToLayer(OccluderLayer);
        if (layer < 0)
        {
            if (!_reportedMissingLayer) Logger.LogError($"CameraCollider: no layer is named \"{OccluderLayer}\"; nothing fades");
            _reportedMissingLayer = true;
            return 0;
        }
        var from = mainPlayer!.Position;
        var toward = Transform.Position - from;
        float length = toward.Length();
        if (length < 1e-5f || !float.IsFinite(length)) return 0;
        var ray = new Ray(from, toward / length);
        while (true)
        {
            int count = Physics.RaycastAll(ray, _hits, length, 1 << layer);
            if (count < _hits.Length) return count;
            _hits = new RaycastHit[_hits.Length * 2];
        }
    }

    public void TriggerEnter(Transform other)
    {
        _collected.Clear();
        OccluderMaterials.Collect(other, _collected);
        foreach (var entry in _collected)
        {
            Remove(addCutOffMats, entry.Material);
            if (IndexOf(reduceCutOffMats, entry.Material) < 0) reduceCutOffMats.Add(entry);
            entry.Material.RenderQueue = FadingRenderQueue;
        }
    }

    public void TriggerExit(Transform other)
    {
        _collected.Clear();
        OccluderMaterials.Collect(other, _collected);
        foreach (var entry in _collected)
        {
            Remove(reduceCutOffMats, entry.Material);
            if (IndexOf(addCutOffMats, entry.Material) < 0) addCutOffMats.Add(entry);
        }
    }

    private static int IndexOf(List<(Material Material, MeshRenderer Renderer)> list, Material material)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Material, material)) return i;
        return -1;
    }

    private static void Remove(List<(Material Material, MeshRenderer Renderer)> list, Material material)
    {
        int i = IndexOf(list, material);
        if (i >= 0) list.RemoveAt(i);
    }
}
