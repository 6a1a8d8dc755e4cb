namespace Trickle.Engine;

/// <summary>
/// One frame of the game, in fixed stages. The game relies on this order; it lives here and nowhere else.
///
///  1. Clocks: unscaled time += the (capped) real frame time; scaled time += that × time scale.
///  2. Physics steps: while the scaled-time accumulator holds a fixed step: physics-step callbacks,
///     physics-step tweens, the automatic world step with its trigger/contact callbacks, routines
///     waiting for the next physics step.
///  3. Input: pointer and keys are latched; screen buttons take presses and releases; a press on a
///     board collider (and not on the screen layer) sends the tapped moment.
///  4. Creation and before-first-frame: components waiting for their first frame get it.
///  5. Frame updates of enabled components on active objects.
///  6. Routines waiting one frame, game seconds or a condition; delayed calls that are due; delayed destroys.
///  7. Frame tweens.
///  8. After-update callbacks.
///  9. Drawing (the window reads the render data; nothing headless).
/// 10. End-of-frame routines; end-of-frame destroys; a scene load asked this frame replaces the scene.
///
/// Creation callbacks themselves run when a component first sits on an active object (see <see cref="Scene"/>).
/// A callback that throws is logged with its object's name and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly Runtime _rt;
    private double _accumulator;

    internal FrameLoop(Runtime runtime) => _rt = runtime;

    /// <summary>Called in stage 9 by the window.</summary>
    public Action? Draw { get; set; }

    /// <summary>
    /// Game frames run for each frame the host asks for (fast-forward runs two). Each is a whole frame of
    /// the host's frame time, so the game goes faster without a single step of it changing: the same
    /// seed plays out the same at any speed. Only the last one is drawn. Clamped to 1 to 4.
    /// </summary>
    public int FramesPerRun
    {
        get => _framesPerRun;
        set => _framesPerRun = Math.Clamp(value, 1, 4);
    }

    private int _framesPerRun = 1;

    /// <summary>Runs <see cref="FramesPerRun"/> game frames of <paramref name="realFrameTime"/> real seconds each.</summary>
    public void RunFrame(float realFrameTime)
    {
        // Read once: a frame that switches the speed does not change how many run now.
        int frames = _framesPerRun;
        for (int i = 0; i < frames; i++)
        {
            RunOne(realFrameTime, draw: i == frames - 1);
        }
    }

    /// <summary>
    /// Sends the tapped moment to the object's components, as a press on its board collider does: the
    /// way a key acts on a piece without the pointer. Components not yet past their first frame miss it.
    /// </summary>
    public void SendTapped(SceneObject tapped)
    {
        List<Component> list = tapped.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.Callbacks & CallbackSet.Tapped) != 0 && c.FirstFrameDone && c.IsActiveAndEnabled)
            {
                _rt.Safely(c, static x => x.CallTapped());
            }
        }
    }

    private void RunOne(float realFrameTime, bool draw)
    {
        Clock clock = _rt.Clock;
        Scene scene = _rt.Scene;

        // 1. Clocks
        clock.Advance(realFrameTime);

        // 2. Physics steps
        _accumulator += clock.FrameTime;
        float step = clock.FixedStep;
        while (step > 0 && _accumulator >= step)
        {
            _accumulator -= step;
            clock.FixedTime += step;
            clock.PhysicsStepCount++;
            Dispatch(scene.PhysicsStepComponents, CallbackSet.PhysicsStep, static c => c.CallPhysicsStep());
            _rt.Tweens.Advance(Tweens.TweenUpdate.PhysicsStep, step);
            _rt.Physics.StepAutomatic(step);
            _rt.Routines.ResumePhysicsStep();
        }

        // 3. Input
        _rt.Input.Latch();
        _rt.Ui.ProcessPointer(_rt.Input);
        if (_rt.Input.PointerWentDown && !_rt.Ui.IsOverTapCatcher(_rt.Input.PointerPosition) &&
            _rt.Board.TapTarget(_rt.Input.PointerPosition) is { } tapped)
        {
            SendTapped(tapped);
        }

        // 4. Before-first-frame
        List<Component> pending = scene.PendingFirstFrame;
        for (int i = 0; i < pending.Count; i++)
        {
            Component c = pending[i];
            if (!c.IsActiveAndEnabled || c.FirstFrameDone || !c.Created)
            {
                c.QueuedFirstFrame = false;
                continue;
            }

            c.FirstFrameDone = true;
            c.QueuedFirstFrame = false;
            _rt.Safely(c, static x => x.CallFirstFrame());
        }

        pending.Clear();

        // 5. Frame updates
        Dispatch(scene.FrameComponents, CallbackSet.Frame, static c => c.CallFrame());

        // 6. Routines, delayed calls, delayed destroys
        _rt.Routines.ResumeFrame();
        _rt.DelayedCalls.RunDue();
        scene.RunDueDestroys(clock.TimePrecise);

        // 7. Frame tweens
        _rt.Tweens.Advance(Tweens.TweenUpdate.Frame, clock.FrameTime);

        // 8. After-update
        Dispatch(scene.AfterFrameComponents, CallbackSet.AfterFrame, static c => c.CallAfterFrame());

        // 9. Drawing
        if (draw)
        {
            Draw?.Invoke();
        }

        // 10. End of frame
        _rt.Routines.ResumeEndOfFrame();
        scene.RunEndOfFrameDestroys();
        _rt.Scenes.RunPendingLoad();
        scene.Compact();
    }

    private void Dispatch(List<Component> all, CallbackSet flag, Action<Component> call)
    {
        // The list holds the components taking this moment, in scene order. Components added during
        // the pass wait for the next one (they have had no first frame yet).
        int count = all.Count;
        for (int i = 0; i < count && i < all.Count; i++)
        {
            Component c = all[i];
            if ((c.Callbacks & flag) != 0 && c.FirstFrameDone && c.IsActiveAndEnabled)
            {
                _rt.Safely(c, call);
            }
        }
    }
}
