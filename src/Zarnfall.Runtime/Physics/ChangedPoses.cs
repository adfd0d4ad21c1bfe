namespace Zarnfall.Runtime.Physics;

/// <summary>
/// The enabled bodies whose transforms (or their colliders') code moved since the last step: only those
/// are synced before the next one, instead of a walk over every body asking each.
/// </summary>
internal sealed class ChangedPoses
{
    private List<Rigidbody2D> _changed = new(64);
    private List<Rigidbody2D> _syncing = new(64);

    public void Add(Rigidbody2D rb)
    {
        rb.PoseChangePending = true;
        _changed.Add(rb);
    }

    /// <summary>
    /// Syncs them in the order of the world's list of bodies, as a walk over all of them would: each
    /// teleport's search for new contacts then comes in the same order.
    /// </summary>
    public void SyncAll()
    {
        if (_changed.Count == 0)
        {
            return;
        }
        var list = _changed;
        _changed = _syncing;
        _syncing = list;
        SortByBodyIndex(list);
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            rb.PoseChangePending = false;
            if (rb.BodyIndex >= 0)
            {
                BodySync.SyncFromTransform(rb);
            }
        }
        list.Clear();
    }

    /// <summary>Lets go of bodies turned off since their pose changed (a scene that went holds none).</summary>
    public void ForgetDisabled()
    {
        for (int i = _changed.Count - 1; i >= 0; i--)
        {
            var rb = _changed[i];
            if (rb.BodyIndex < 0)
            {
                rb.PoseChangePending = false;
                _changed.RemoveAt(i);
            }
        }
    }

    /// <summary>An insertion sort: the list is short and mostly in order, and the library's sort makes a delegate each call.</summary>
    private static void SortByBodyIndex(List<Rigidbody2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var rb = list[i];
            int key = rb.BodyIndex;
            int j = i - 1;
            while (j >= 0 && list[j].BodyIndex > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = rb;
        }
    }
}
