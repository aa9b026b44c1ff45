using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Keeps world-anchored followers (health bars, name labels, markers) at their units after the camera
/// has moved: the free-look camera runs <see cref="LateUpdate"/> at the end of its step. Records are
/// pooled per type, ids start at 1 and are never reused; lookups by id are linear scans.
/// </summary>
[ScriptFacing]
public class TransformFollowManager
{
    private static TransformFollowManager? mInstance;

    private Camera? mMainCamera;
    private readonly Dictionary<int, List<TransformFollowBase>> mPoolsDic = new();
    private readonly List<TransformFollowBase> mFollowList = new();
    private int uId;

    public static TransformFollowManager Instance => mInstance ??= new TransformFollowManager();

    /// <summary>Forgets the instance, so that a test starts from a fresh manager.</summary>
    internal static void ResetInstance() => mInstance = null;

    /// <summary>The camera the followers face and measure from: the engine's main camera unless set.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (!EngineObject.Alive(mMainCamera)) mMainCamera = Camera.Main;
            return mMainCamera;
        }
        set => mMainCamera = value;
    }

    public int Count => mFollowList.Count;

    /// <summary>Registers a follower and returns its id; a type that is not one of the three registers nothing and returns 0.</summary>
    public int AddFollowVo(int mType, Transform? follow, Transform? target, bool isLookCamera, float x, float y, float z)
    {
        if (!Enum.IsDefined((EnumTransformFollowType)mType))
        {
            Logger.LogError($"TransformFollowManager.AddFollowVo: unknown follow type {mType}; the types are 0, 1 and 2");
            return 0;
        }
        uId += 1;
        TransformFollowBase record;
        if (mPoolsDic.TryGetValue(mType, out var pool) && pool.Count > 0)
        {
            record = pool[0];
            pool.RemoveAt(0);
        }
        else
        {
            record = (EnumTransformFollowType)mType switch
            {
                EnumTransformFollowType.OnlyAngle => new TransformFollowHealth(),
                EnumTransformFollowType.AngleAndScale => new TransformFollowHealthScale(),
                _ => new TransformFollowBase(),
            };
        }
        record.SetData(uId, follow, target, isLookCamera, new System.Numerics.Vector3(x, y, z));
        mFollowList.Add(record);
        return uId;
    }

    public void RecoverFollowVo(int id)
    {
        int index = IndexOf(id);
        if (index < 0) return;
        var record = mFollowList[index];
        record.Clear();
        int type = (int)record.FollowType;
        if (!mPoolsDic.TryGetValue(type, out var pool)) mPoolsDic[type] = pool = new List<TransformFollowBase>();
        pool.Add(record);
        mFollowList.RemoveAt(index);
    }

    public void SetFollowState(int id, bool isFollow)
    {
        int index = IndexOf(id);
        if (index >= 0) mFollowList[index].mIsFollow = isFollow;
    }

    public void SetGameConstParam(int id, float minDistance, float maxDistance)
    {
        int index = IndexOf(id);
        if (index >= 0 && mFollowList[index] is TransformFollowHealthScale scaled) scaled.SetGameConstParam(minDistance, maxDistance);
    }

    public void LateUpdate()
    {
        for (int i = 0; i < mFollowList.Count; i++) mFollowList[i].Update();
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < mFollowList.Count; i++)
            if (mFollowList[i].Id == id) return i;
        return -1;
    }
}
