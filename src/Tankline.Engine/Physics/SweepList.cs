namespace Tankline.Engine.Physics;

/// <summary>Colliders of one kind, kept in order of where their bounds begin along X.</summary>
internal sealed class SweepList
{
    public ColliderState[] Items = new ColliderState[16];
    public float[] MinX = new float[16], MaxX = new float[16];
    /// <summary>Their spans along Z, in the same order, so most pairs that only share X are passed over without a look at either.</summary>
    public float[] MinZ = new float[16], MaxZ = new float[16];
    public int Count;

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void Add(ColliderState cs)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Count * 2);
            Array.Resize(ref MinX, Count * 2);
            Array.Resize(ref MaxX, Count * 2);
            Array.Resize(ref MinZ, Count * 2);
            Array.Resize(ref MaxZ, Count * 2);
        }
        Items[Count++] = cs;
    }

    /// <summary>Takes the bounds of this step and sorts; last step's order is nearly right, so this is close to one pass.</summary>
    public void Refresh()
    {
        for (int i = 0; i < Count; i++)
        {
            var cs = Items[i];
            float min = cs.World.Min.X, max = cs.World.Max.X, minZ = cs.World.Min.Z, maxZ = cs.World.Max.Z;
            int k = i - 1;
            while (k >= 0 && MinX[k] > min)
            {
                Items[k + 1] = Items[k];
                MinX[k + 1] = MinX[k];
                MaxX[k + 1] = MaxX[k];
                MinZ[k + 1] = MinZ[k];
                MaxZ[k + 1] = MaxZ[k];
                k--;
            }
            Items[k + 1] = cs;
            MinX[k + 1] = min;
            MaxX[k + 1] = max;
            MinZ[k + 1] = minZ;
            MaxZ[k + 1] = maxZ;
        }
    }
}
