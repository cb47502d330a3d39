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
        public virtual bool IsMissingRoot(T view, bool wasInitialised) => false;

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
    private static void _Step<T>(T view, ViewLifecycle<T> kind, float deltaTime) where T : MyViewBase
    {
        while (kind.Steps(view.State))
        {
            switch (view.State)
            {
                case EBaseState.LoadAssetBundle:
                {
                    var ready = view.OnViewLoadAssetBundle();
                    kind.AfterBundleStep(view);
                    if (!ready) return;
                    view.State = EBaseState.Init;
                    continue;
                }
                case EBaseState.Init:
                {
                    var initialised = kind.IsInitialised(view);
                    if (!initialised) view.OnViewInit();
                    if (kind.IsMissingRoot(view, initialised))
                    {
                        view.State = EBaseState.Idle;
                        kind.OnMissingRoot(view);
                        return;
                    }
                    view.State = EBaseState.Enter;
                    if (initialised && kind.GoesOnAfterSkippedInit) continue;
                    return;
                }
                case EBaseState.Enter:
                    kind.BeforeEnter(view);
                    view.OnViewEnter();
                    if (kind.IsVisibleOnEnter) view.OnViewVisible();
                    kind.AfterEnter(view);
                    view.State = kind.IsVisibleOnEnter ? EBaseState.Update : EBaseState.Visible;
                    return;
                case EBaseState.Visible:
                    if (!view.OnViewVisible()) return;
                    kind.OnVisible(view);
                    view.State = EBaseState.Update;
                    continue;
                case EBaseState.Update:
                    if (kind.ShouldExit(view))
                    {
                        view.State = EBaseState.Exit;
                        continue;
                    }
                    view.OnViewUpdate(deltaTime);
                    if (view.State == EBaseState.Update && IsBackKeyDown && kind.TakesBackKey(view)) kind.OnBackKey(view);
                    return;
                case EBaseState.Exit:
                    view.OnViewExit();
                    view.State = EBaseState.Invisible;
                    return;
                case EBaseState.Invisible:
                    if (view.OnViewInvisible())
                    {
                        view.State = EBaseState.Idle;
                        kind.OnGone(view);
                    }
                    kind.AfterInvisibleStep(view);
                    return;
                default:
                    return;
            }
        }
    }
}
