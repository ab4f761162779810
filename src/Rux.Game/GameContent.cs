using Rux.Engine;
using Rux.Engine.Content;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>The component types the game's content files may create. The program, the checks and the tests all use this list.</summary>
public static class GameContent
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterEngineTypes();

        // Game flow.
        registry.Register<Level>();
        registry.Register<GameManager>();
        registry.Register<LevelManager>();
        registry.Register<SoundManager>();
        registry.Register<AutoLocale>();
        registry.Register<GameStarter>();
        registry.Register<_Rux.UI.Processbar>();

        // Screens and dialogs.
        registry.Register<UIManager>();
        registry.Register<UIHome>();
        registry.Register<UIPlaying>();
        registry.Register<UIWinBox>();
        registry.Register<SubUIPlaying>();
        registry.Register<UIPlayingInputText>();
        registry.Register<HintPopUp>();
        registry.Register<SettingUI>();
        registry.Register<PlayDataDialog>();
        registry.Register<WinCelebration>();
        registry.Register<RulesDebugInfo>();
        registry.Register<LevelFailedPanel>();
        registry.Register<PausesGame>();
        registry.Register<NotEnoughKeysPanel>();
        registry.Register<HelpCard>();
        registry.Register<ControlPictures>();
        registry.Register<ControlPicture>();
        registry.Register<ControlIconsBar>();
        registry.Register<LanguageRow>();
        registry.Register<LevelsPanel>();
        registry.Register<UIEnding>();

        // Rules.
        registry.Register<Condition>();
        registry.Register<Enable>();
        registry.Register<Hide>();
        registry.Register<Show>();
        registry.Register<DisableTrigger>();
        registry.Register<EnablePhysic>();
        registry.Register<PlayAnimation>();
        registry.Register<PlaySound>();
        registry.Register<Move>();
        registry.Register<InstanceObjectAction>();

        // Keys, adverts and remote configuration.
        registry.Register<KeyManager>();
        registry.Register<KeyText>();
        registry.Register<AdManager>();
        registry.Register<FirebaseApp>();

        // Checkers.
        registry.Register<TouchColliderCheck>();
        registry.Register<PressCounterCheck>();
        registry.Register<TwoFingerHoldCheck>();
        registry.Register<DragToColliderCheck>();
        registry.Register<DropToColliderCheck>();
        registry.Register<TriggerExitCheck>();
        registry.Register<CheckDrawExitCollider>();
        registry.Register<DistanceCheck>();
        registry.Register<OutScreenCheck>();
        registry.Register<CountDownCheck>();
        registry.Register<RestartCheck>();
        registry.Register<CodeCheck>();
        registry.Register<NumberCheck>();
        registry.Register<NumberCheckWrong>();
        registry.Register<MusicOffCheck>();

        // Pieces.
        registry.Register<DragDrop>();
        registry.Register<ScreenPiece>();
        registry.Register<DragDropXY>();
        registry.Register<Touch>();
        registry.Register<TouchToMove>();

        // Rotation, scale and erase checkers; device sensor checkers.
        registry.Register<ObjectRotationCheck>();
        registry.Register<ScaleCheck>();
        registry.Register<ScaleDownCheck>();
        registry.Register<Stage27CheckToFire>();
        registry.Register<EraseAllCheck>();
        registry.Register<DeviceShakingCheck>();
        registry.Register<GravityCheck>();
        registry.Register<DeviceRotationCheck>();

        // Pieces: eraser, buttons and spawners, rotating, tilting and scaling pieces, camera.
        registry.Register<Erase>();
        registry.Register<ButtonAction>();
        registry.Register<ButtonMove>();
        registry.Register<InstanceObject>();
        registry.Register<MoveObjectController>();
        registry.Register<Rotate>();
        registry.Register<FollowRotation>();
        registry.Register<GravityDeviceRotate>();
        registry.Register<AutoDestroy>();
        registry.Register<DeleteParticles>();
        registry.Register<ScaleObject>();
        registry.Register<screenshot>();
        registry.Register<PinchScale>();
        registry.Register<CameraScaler>();
        registry.Register<CameraController>();

        // The liquid stand-in the pour-and-drain levels use.
        registry.Register<LiquidEmitter>();
        registry.Register<LiquidParticle>();
    }

    /// <summary>The game's own address form of a level ("Assets/_Rux/Prefabs/Levels/Level3.prefab" is levels/Level3.json).</summary>
    public static IReadOnlyList<AddressRule> AddressRules { get; } =
    [
        new(LevelManager.LevelAddressPrefix[..(LevelManager.LevelAddressPrefix.LastIndexOf('/') + 1)], "levels", LevelManager.LevelAddressSuffix, ".json"),
    ];

    /// <summary>A store over a content folder that reads the game's components and its addresses.</summary>
    public static AssetStore CreateStore(RuxEngine engine, string contentRoot, DefinitionCache? definitions = null) =>
        new(engine, CreateRegistry(), contentRoot, rules: AddressRules, definitions: definitions);

    public static ComponentRegistry CreateRegistry()
    {
        var registry = new ComponentRegistry();
        RegisterAll(registry);
        return registry;
    }

    /// <summary>
    /// Gives the game an engine's content: the asset store for scenes, levels and prefabs over a content folder
    /// (the engine's scene provider and the game's asset loader) and the string tables under its locales folder.
    /// </summary>
    /// <param name="loadInline">Read files on the main thread: headless runs on a manual clock, where a worker could fall behind.</param>
    /// <param name="definitions">Files already read by another engine of the process over the same folder, or null.</param>
    public static AssetStore Install(RuxEngine engine, string contentRoot, bool loadInline, DefinitionCache? definitions = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameRuntime.Engine = engine;
        var store = AssetStore.Install(engine, CreateRegistry(), contentRoot, definitions, AddressRules);
        store.LoadOnWorker = !loadInline;
        GameRuntime.Assets = store;
        engine.Localization = new LocalizationSystem(engine, Path.Combine(contentRoot, "locales"));
        return store;
    }
}
