/*
 * Builds a hero, a camera and a following setup in one ECS world and drives them through two
 * system lists, so that tests can step the hero frame by frame. The constructor creates the
 * entities, lets the caller adjust them through `beforeInit`, then fills, injects and initialises
 * the lists. `Frame` runs the base frame and, unless told otherwise, the fixed list after it. Both
 * lists work on the same entities, and two probes copy short-lived requests out before they are
 * removed.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Hero;

/// <summary>
/// The hero's systems in their list order on a bare runtime: a hero body on the ground, the main camera, and
/// the run's data holders. Input arrives as the HUD would hand it over (the handlers) or as device input.
/// </summary>
public sealed class HeroTestWorld : LevelWorld
{
    public const float Dt = 1f / 60f;

    /// <summary>0.25 inches at 96 dots per inch.</summary>
    public const float Radius = 24f;

    /// <summary>
    /// Omitted save and level data are replaced by fresh objects, so worlds made with defaults
    /// share neither. The clock is a stepped one, which keeps time under the test's control.
    /// </summary>
    public HeroTestWorld(bool isJoystickVisible = true, SaveData? saveData = null, LevelData? levelData = null, Action<HeroTestWorld>? beforeInit = null)
        : base(Dt, runtime: new EngineRuntime(GameClock.Stepped(GameClock.DefaultSteppedStart)))
    {
        Runtime.AddModule(Input, FramePhase.Input);
        Runtime.AddModule(Device);
        // `Radius` depends on this density: 0.25 × 96 = 24. Change one and the other has to
        // follow.
        Device.Dpi = 96f;
        StaticData = new StaticData(new GameFlowData(2)) { InputData = new InputData(isJoystickVisible) };
        SaveData = saveData ?? new SaveData();
        LevelData = levelData ?? new LevelData { StartHeroSpawnPosition = new Vector3(2, 0, 3) };

        CameraObject = Runtime.CreateObject("Main Camera");
        CameraObject.Transform.Position = new Vector3(0, 8, -6);
        RuntimeData.MainCamera = CameraObject.AddComponent<Camera>();
        RuntimeData.GameplayState = GameplayState.MainGameplay;

        HeroObject = Runtime.CreateObject("Hero");
        Body = HeroObject.AddComponent<Rigidbody>();
        // No floor is created here, so gravity could pull the body down and mix a fall into the
        // measured movement.
        Body.UseGravity = false;
        Body.FreezeRotation = true;
        HeroEntity = World.NewEntity();
        HeroEntity.Replace(new Beanstead.Hero.Hero { Transform = HeroObject.Transform, Rigidbody = Body, AudioSources = [] });
        HeroEntity.Replace(new Movable { BaseSpeed = 5, ResultSpeed = 5, BaseRotationSpeed = 10, ResultRotationSpeed = 10 });
        HeroEntity.Replace(new SimpleMovement { Rigidbody = Body });
        HeroEntity.Replace(new ItemsContainer());

        CameraEntity = World.NewEntity();
        // The offset equals the camera's own starting position, (0, 8, -6), which is where it
        // belongs for a target at the origin.
        CameraEntity.Replace(new FollowingTargetCamera
        {
            CameraTransform = CameraObject.Transform,
            Offset = CameraObject.Transform.Position,
            MainGameplaySmoothTime = 0.2f,
            SequenceSmoothTime = 1.5f,
        });

        // Runs once the entities exist but before injection and `Init`. `SceneData` has to be set
        // in here to reach the systems; setting it later changes the property only.
        beforeInit?.Invoke(this);
        // Order matters: each probe stands before the `OneFrame` entry that removes the requests
        // it reads. Moved behind it, the probe would find nothing.
        Update.Add(GameplayInput).Add(new PlayerInputSystem()).Add(new JoystickUiSystem()).Add(Probe)
            .OneFrame<ShowJoystickUiRequest>()
            .Add(new HeroSystem()).Add(new FollowingTargetCameraSystem()).OneFrame<ChangeCameraTargetRequest>()
            .Add(new MovableSystem()).Add(new NavigationSystem()).Add(new SoundProbe(this)).OneFrame<Beanstead.Services.PlaySoundRequest>();
        Fixed = new EcsSystems(World, "Fixed Update");
        Fixed.Add(new LinearXZVelocitySystem()).Add(new LinearRigidbodyRotationSystem()).Add(new SimpleMovementSystem());
        foreach (EcsSystems list in new[] { Update, Fixed })
        {
            list.Inject(Runtime).Inject(StaticData).Inject(RuntimeData).Inject(SaveData).Inject(LevelData);
            if (SceneData != null)
            {
                list.Inject(SceneData);
            }
        }

        Update.Init();
        Fixed.Init();
    }

    public InputState Input { get; } = new();

    public DeviceInfo Device { get; } = new();

    public StaticData StaticData { get; }

    public RuntimeData RuntimeData { get; } = new();

    public SaveData SaveData { get; }

    public LevelData LevelData { get; }

    public GameplaySceneData? SceneData { get; set; }

    public SceneObject CameraObject { get; }

    public SceneObject HeroObject { get; }

    public Rigidbody Body { get; }

    public Entity HeroEntity { get; }

    public Entity CameraEntity { get; }

    public GameplayInputSystem GameplayInput { get; } = new();

    public RequestProbe Probe { get; } = new();

    public EcsSystems Update => Systems;

    /// <summary>The physics step's list.</summary>
    public EcsSystems Fixed { get; }

    public int FootstepRequests { get; set; }

    public JoystickState Joystick => World.GetPool<JoystickState>().Get(GameplayInput.JoystickEntity);

    public PlayerInput PlayerInput
    {
        get
        {
            // Takes the first entity that carries the component and throws when there is none, so
            // a missing input entity does not pass for idle input.
            foreach (Entity entity in World.Filter<Inc<PlayerInput>>())
            {
                return entity.Get<PlayerInput>();
            }

            throw new InvalidOperationException("No player input entity");
        }
    }

    public Vector3 Direction => HeroEntity.Get<SimpleMovement>().Direction;

    /// <summary>
    /// Returned by reference, so a test can change the speeds in place on the hero's component.
    /// </summary>
    public ref Movable Movable => ref HeroEntity.Get<Movable>();

    /// <summary>One frame: the clock, the device input, the update list, then one physics step's list.</summary>
    public void Frame(bool physics = true)
    {
        // The override below adds the fixed list; calling the base method directly leaves it out,
        // so the hero's systems run without a physics step's list.
        if (physics)
        {
            RunOneFrame();
        }
        else
        {
            base.RunOneFrame();
        }
    }

    protected override void RunOneFrame()
    {
        base.RunOneFrame();
        Fixed.Run();
    }

    /// <summary>The world's teardown: the lists' destroy phase (once), then the world.</summary>
    public override void Dispose()
    {
        // A destroyed world marks the teardown as done, which lets a test dispose early and again
        // at the end of its `using`.
        if (World.IsDestroyed)
        {
            return;
        }

        base.Dispose();
        // The base class does not know this list, so it is ended here, while its world still
        // exists.
        Fixed.Destroy();
        World.Destroy();
    }

    /// <summary>Records this frame's joystick picture requests before their removal point.</summary>
    public sealed class RequestProbe : IEcsRunSystem
    {
        private readonly EcsFilter<Inc<ShowJoystickUiRequest>> requests = null!;
        private readonly EcsPool<ShowJoystickUiRequest> pool = null!;

        public List<ShowJoystickUiRequest> LastFrame { get; } = [];

        public void Run()
        {
            // Clearing first means that a frame without requests leaves the list empty instead of
            // showing the previous frame's.
            LastFrame.Clear();
            foreach (Entity entity in requests)
            {
                LastFrame.Add(pool.Get(entity));
            }
        }
    }

    private sealed class SoundProbe(HeroTestWorld owner) : IEcsRunSystem
    {
        private readonly EcsFilter<Inc<Beanstead.Services.PlaySoundRequest>> requests = null!;

        /// <summary>
        /// Adds up every sound request over the frames, whatever its sound; nothing here resets the
        /// total, so a test compares differences or sets it to zero.
        /// </summary>
        public void Run() => owner.FootstepRequests += requests.Count;
    }
}
