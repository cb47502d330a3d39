using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// The reusable copies of one stored template. Free copies wait under one parent object and copies in use
/// sit under another, so the scene hierarchy shows what the pool holds. Main thread only.
/// </summary>
public class MyPool
{
    private readonly string mPath;
    private readonly string mObjectName;
    private SceneObject? mTemplate;
    private readonly SceneObject mRootFree;
    private readonly SceneObject mRootOccupied;
    private readonly List<SceneObject> mListFreeObject = new();
    private readonly List<SceneObject> mListOccupiedObject = new();
    private SceneObject? mStaging;

    private static readonly Predicate<SceneObject> mIsDead = o => !SceneObject.IsAlive(o);

    public MyPool(string path, SceneObject rootFree, SceneObject rootOccupied)
    {
        mPath = path;
        int slash = path.LastIndexOf('/');
        mObjectName = slash < 0 ? path : path[(slash + 1)..];
        mRootFree = rootFree;
        mRootOccupied = rootOccupied;
    }

    public string Name => mObjectName;

    public string Path => mPath;

    internal IReadOnlyList<SceneObject> FreeObjects => mListFreeObject;
    internal IReadOnlyList<SceneObject> OccupiedObjects => mListOccupiedObject;

    /// <summary>An inactive copy under the "Occupied" parent: a free one when there is one and
    /// <paramref name="isForceCreate"/> is false, else a new one. Null when the template cannot be loaded.</summary>
    public SceneObject? Use(bool isForceCreate = false)
    {
        // Copies destroyed by someone else are forgotten, so they are neither handed out nor kept alive here.
        mListFreeObject.RemoveAll(mIsDead);
        mListOccupiedObject.RemoveAll(mIsDead);
        if (!isForceCreate)
        {
            // A free copy that someone re-activated is skipped until it is inactive again.
            for (int i = 0; i < mListFreeObject.Count; i++)
            {
                var obj = mListFreeObject[i];
                if (obj.ActiveInHierarchy) continue;
                obj.SetParent(mRootOccupied);
                obj.SetActive(false);
                if (!mListOccupiedObject.Contains(obj)) mListOccupiedObject.Add(obj);
                mListFreeObject.RemoveAt(i);
                return obj;
            }
        }
        return Create();
    }

    /// <summary>Puts a copy back under "Free", inactive, ready to be handed out again.</summary>
    public void Return(SceneObject obj)
    {
        obj.SetParent(mRootFree);
        obj.SetActive(false);
        if (!mListFreeObject.Contains(obj)) mListFreeObject.Add(obj);
        mListOccupiedObject.Remove(obj);
    }

    /// <summary>A new inactive copy of the template under "Occupied"; the template is loaded on first need and
    /// tried again after a failed load.</summary>
    public SceneObject? Create()
    {
        if (!SceneObject.IsAlive(mTemplate))
        {
            mTemplate = Resources.Load<SceneObject>(mPath);
            if (mTemplate == null)
            {
                Log.Error("[MyPool] Create(): Could not find file \"" + mPath + "\"");
                return null;
            }
        }

        // The copy is made under a parent outside the world, so none of its hooks run before the caller has
        // placed and activated it.
        mStaging ??= SceneObject.CreateDetached("MyPool staging");
        var obj = Templates.Instantiate(mTemplate!, mStaging);
        obj.SetActive(false);
        obj.Name = mObjectName;
        obj.SetParent(mRootOccupied);
        obj.GetOrAddComponent<MyPooledObject>()!.SetPool(mPath);
        mListOccupiedObject.Add(obj);
        return obj;
    }
}
