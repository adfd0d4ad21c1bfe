using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Field;

/// <summary>
/// Owns copies of one template and hands them out and takes them back, so objects that come and go
/// many times a minute (the tiles) are made once. Copies are made at start and on demand up to a
/// hard limit, always as children of the pool; the pool never destroys what it made.
/// </summary>
public sealed class Util_ObjPool : Behaviour
{
    public ObjectTemplate? objToPool;

    /// <summary>Copies made on the pool's first frame.</summary>
    public int initLength = 25;

    /// <summary>The most copies this pool ever makes.</summary>
    public int maxLenght = 100;

    /// <summary>Copies made so far; only grows (a copy someone destroys still counts).</summary>
    public int curLength;

    /// <summary>When set, idle copies are deactivated and handed-out ones activated.</summary>
    public bool handleActiveState;

    /// <summary>Idle copies held (display only).</summary>
    public int poolLength;

    /// <summary>The idle copies, used as a stack.</summary>
    public readonly List<GameObject> objPool = new();

    /// <summary>Called once for each new copy, after it was made (and put idle when the pool handles that).</summary>
    public Action<GameObject>? prepareCopy;

    protected override void Start()
    {
        if (initLength >= maxLenght)
        {
            Log.Error("Stupid Limitations -_-!");
        }
        else
        {
            for (int i = 0; i < initLength; i++)
            {
                var copy = Get_New_Object();
                if (copy is not null)
                {
                    objPool.Add(copy);
                }
            }
        }
        poolLength = objPool.Count;
    }

    /// <summary>An idle copy (the most recently returned or made), else a new one, else null at the limit.</summary>
    public GameObject? Take_From_Pool()
    {
        GameObject? result = null;
        // A copy someone destroyed while it was idle is gone; never hand out a dead object.
        while (objPool.Count > 0 && result is null)
        {
            var last = objPool[^1];
            objPool.RemoveAt(objPool.Count - 1);
            poolLength = objPool.Count;
            if (last.IsAlive)
            {
                result = last;
            }
        }
        result ??= Get_New_Object();
        if (handleActiveState && result is not null)
        {
            result.SetActive(true);
        }
        return result;
    }

    public void Return_To_Pool(GameObject obj)
    {
        if (Holds(obj))
        {
            Log.Warning("Trying to add same inside object to pool again");
            return;
        }
        objPool.Add(obj);
        if (handleActiveState)
        {
            obj.SetActive(false);
        }
        poolLength = objPool.Count;
    }

    /// <summary>True when <see cref="Take_From_Pool"/> can return an object.</summary>
    public bool IsObjectAvailable() => curLength < maxLenght || objPool.Count > 0;

    /// <summary>Takes back every direct child of the pool that is not idle already.</summary>
    public void RollBack()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!Holds(child))
            {
                Return_To_Pool(child);
            }
        }
    }

    private GameObject? Get_New_Object()
    {
        if (curLength >= maxLenght)
        {
            Log.Warning("Pool Limit reached.", GameObject);
            return null;
        }
        if (objToPool is null)
        {
            Log.Error($"Pool '{GameObject.Name}' has no template to copy.", GameObject);
            return null;
        }
        var copy = objToPool.Instantiate(Transform);
        curLength++;
        if (handleActiveState)
        {
            copy.SetActive(false);
        }
        prepareCopy?.Invoke(copy);
        return copy;
    }

    // Identity, not equality: destroyed objects compare equal to each other.
    private bool Holds(GameObject obj)
    {
        for (int i = 0; i < objPool.Count; i++)
        {
            if (ReferenceEquals(objPool[i], obj))
            {
                return true;
            }
        }
        return false;
    }
}
