using LatticeDash.Platform;

namespace MyClasses;

// The one lifecycle every screen object goes through, stepped once per frame. Scenes, the HUD and the two
// popup layers each plug in only what they do differently.
public partial class MyViewManager
{
    /// <summary>What one kind of screen object adds to the common lifecycle; every hook defaults to nothing.</summary>
    private abstract class ViewLifecycle<T> where T : MyViewBase
    {
        protected readonly MyViewManager mManager;

        protected ViewLifecycle(MyViewManager manager) => mManager = manager;

        /// <summary>The states this kind is stepped in; in the others it waits.</summary>
        public virtual bool Steps(EBaseState state) => true;

        /// <summary>After the bundle step, whether or not the bundle is ready.</summary>
        public virtual void AfterBundleStep(T view) { }

        /// <summary>Nothing is left for <c>OnViewInit</c> to do.</summary>
        public virtual bool IsInitialised(T view) => view.IsLoaded;

        /// <summary>A step that found the view initialised goes on to its entry in the same frame.</summary>
        public virtual bool GoesOnAfterSkippedInit => true;

        /// <summary>The view has no root to show and must not be entered.</summary>
        public virtual bool IsMissingRoot(T view) => false;

        /// <summary>After a view without a root has been set aside (it is idle by then).</summary>
        public virtual void OnMissingRoot(T view) { }

        public virtual void BeforeEnter(T view) { }

        public virtual void AfterEnter(T view) { }

        /// <summary>Entering also makes the view visible: it goes straight to its updates.</summary>
        public virtual bool IsVisibleOnEnter => false;

        public virtual void OnVisible(T view) { }

        /// <summary>The view is done with its updates and leaves.</summary>
        public virtual bool ShouldExit(T view) => false;

        /// <summary>The back key of this frame is this view's.</summary>
        public virtual bool TakesBackKey(T view) => false;

        public virtual void OnBackKey(T view) { }

        /// <summary>After the view has become invisible (it is idle by then).</summary>
        public virtual void OnGone(T view) { }

        /// <summary>After every step in the invisible state, finished or not.</summary>
        public virtual void AfterInvisibleStep(T view) { }
    }

    /// <summary>Where every screen object enters the lifecycle.</summary>
    private static void _StartLifecycle(MyViewBase view) => view.State = EBaseState.LoadAssetBundle;

    // One frame's step: through as many states as go on at once, ending where a state waits or ends the frame.
    // A screen whose operation throws is reported and moved on as if the operation had finished: left where
    // it was, it would be entered (its handlers added) again every frame, and the views stepped after it in
    // the frame would not be stepped at all.
    private static void _Step<T>(T view, ViewLifecycle<T> kind, float deltaTime) where T : MyViewBase
    {
        while (kind.Steps(view.State))
        {
            var state = view.State;
            try
            {
                if (!_StepState(view, kind, deltaTime)) return;
            }
            catch (Exception e)
            {
                Log.Error("[MyViewManager] _Step(): " + view.GetType().Name + " \"" + view.BlueprintName + "\" failed in " + state + ": " + e);
                if (view.State == state) _Recover(view, kind, state);
                return;
            }
        }
    }

    private static void _Recover<T>(T view, ViewLifecycle<T> kind, EBaseState failed) where T : MyViewBase
    {
        switch (failed)
        {
            case EBaseState.Init when kind.IsMissingRoot(view):
                _SetAside(view, kind);
                return;
            // A screen that fails in its updates can still be left with the back key.
            case EBaseState.Update:
                if (IsBackKeyDown && kind.TakesBackKey(view)) kind.OnBackKey(view);
                return;
            case EBaseState.Invisible:
                try { _Leave(view, kind); }
                catch (Exception e) { Log.Error("[MyViewManager] _Step(): " + view.GetType().Name + " \"" + view.BlueprintName + "\" failed leaving: " + e); }
                return;
            default:
                _Advance(view, kind);
                return;
        }
    }

    // The state each state leads to once its work is done.
    private static EBaseState _NextState<T>(EBaseState state, ViewLifecycle<T> kind) where T : MyViewBase => state switch
    {
        EBaseState.LoadAssetBundle => EBaseState.Init,
        EBaseState.Init => EBaseState.Enter,
        EBaseState.Enter => kind.IsVisibleOnEnter ? EBaseState.Update : EBaseState.Visible,
        EBaseState.Visible => EBaseState.Update,
        EBaseState.Update => EBaseState.Exit,
        EBaseState.Exit => EBaseState.Invisible,
        _ => EBaseState.Idle,
    };

    private static void _Advance<T>(T view, ViewLifecycle<T> kind) where T : MyViewBase => view.State = _NextState(view.State, kind);

    // A view without a root is not entered; its kind lets go of it.
    private static void _SetAside<T>(T view, ViewLifecycle<T> kind) where T : MyViewBase
    {
        view.State = EBaseState.Idle;
        kind.OnMissingRoot(view);
    }

    // A view whose hide transition has finished: its part is over.
    private static void _Leave<T>(T view, ViewLifecycle<T> kind) where T : MyViewBase
    {
        view.State = EBaseState.Idle;
        kind.OnGone(view);
    }

    // One state's work; true when the step goes on at once with the next state.
    private static bool _StepState<T>(T view, ViewLifecycle<T> kind, float deltaTime) where T : MyViewBase
    {
        switch (view.State)
        {
            case EBaseState.LoadAssetBundle:
            {
                var ready = view.OnViewLoadAssetBundle();
                kind.AfterBundleStep(view);
                if (!ready) return false;
                _Advance(view, kind);
                return true;
            }
            case EBaseState.Init:
            {
                var initialised = kind.IsInitialised(view);
                if (!initialised) view.OnViewInit();
                if (kind.IsMissingRoot(view))
                {
                    _SetAside(view, kind);
                    return false;
                }
                _Advance(view, kind);
                return initialised && kind.GoesOnAfterSkippedInit;
            }
            case EBaseState.Enter:
                kind.BeforeEnter(view);
                view.OnViewEnter();
                if (kind.IsVisibleOnEnter) view.OnViewVisible();
                kind.AfterEnter(view);
                _Advance(view, kind);
                return false;
            case EBaseState.Visible:
                if (!view.OnViewVisible()) return false;
                kind.OnVisible(view);
                _Advance(view, kind);
                return true;
            case EBaseState.Update:
                if (kind.ShouldExit(view))
                {
                    _Advance(view, kind);
                    return true;
                }
                view.OnViewUpdate(deltaTime);
                if (view.State == EBaseState.Update && IsBackKeyDown && kind.TakesBackKey(view)) kind.OnBackKey(view);
                return false;
            case EBaseState.Exit:
                view.OnViewExit();
                _Advance(view, kind);
                return false;
            case EBaseState.Invisible:
                if (view.OnViewInvisible()) _Leave(view, kind);
                kind.AfterInvisibleStep(view);
                return false;
            default:
                return false;
        }
    }
}
