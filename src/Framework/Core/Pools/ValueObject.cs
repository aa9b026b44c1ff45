using Engine.Core;

namespace CustomDataStruct
{
    /// <summary>
    /// A pooled holder of one value and, optionally, the pool the value came from. <see cref="Release"/>
    /// hands the value back to that pool and the holder back to the holders' queue, which is its own
    /// lock. A holder released twice is logged and ignored, so it is never handed to two users.
    /// </summary>
    [Engine.Scripting.ScriptFacing]
    public sealed class ValueObject
    {
        private static readonly Queue<ValueObject> mValueObjPool = new(32);
        private static readonly MemoryLeakDetecter detecter = MakeDetecter();

        private object? mTypeObj;
        private ObjPoolBase? mTypeObjHolder;
        private bool inPool;

        private ValueObject() { }

        private static MemoryLeakDetecter MakeDetecter()
        {
            var made = MemoryLeakDetecter.Add(typeof(ValueObject).FullName!, 1000, 1000, 1000);
            made.guard = mValueObjPool;
            return made;
        }

        public object? Value => mTypeObj;

        /// <summary>A holder of <paramref name="value"/>, from the queue when one rests there.</summary>
        public static ValueObject Get(object? value, ObjPoolBase? holder = null)
        {
            ValueObject? got = null;
            lock (mValueObjPool)
            {
                detecter.IncreseInstance();
                if (mValueObjPool.Count > 0)
                {
                    got = mValueObjPool.Dequeue();
                    got.inPool = false;
                    detecter.SetPooledObjectCount(mValueObjPool.Count);
                }
            }
            got ??= new ValueObject();
            got.mTypeObj = value;
            got.mTypeObjHolder = holder;
            return got;
        }

        public void Release()
        {
            lock (mValueObjPool)
            {
                if (inPool)
                {
                    EngineLog.LogError("ValueObject.Release: this value holder is already in the pool; ignored");
                    return;
                }
                inPool = true;
            }
            if (mTypeObj is not null && mTypeObjHolder is not null) mTypeObjHolder.Release(mTypeObj);
            mTypeObj = null;
            mTypeObjHolder = null;
            lock (mValueObjPool)
            {
                mValueObjPool.Enqueue(this);
                detecter.DecreseInstance();
                detecter.SetPooledObjectCount(mValueObjPool.Count);
            }
        }

        public void Dispose() => Release();

        /// <summary>Empties the holders' queue (scene loads).</summary>
        public static void Cleanup()
        {
            lock (mValueObjPool)
            {
                foreach (var idle in mValueObjPool) idle.inPool = false;
                mValueObjPool.Clear();
            }
        }
    }
}
