using Beanstead.Frame;
using Engine;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Shows the HUD's counters and settings button when the level starts, and times the screens' animations.</summary>
public sealed class UiFlowSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly UiService? uiService = null;
    private readonly HudService? hudService = null;
    private readonly EcsFilter<Inc<ChangeGameplayStateEvent>> changeStateEvents = null!;
    private readonly EcsPool<ChangeGameplayStateEvent> changeStatePool = null!;

    public void Init()
    {
        hudService?.ShowHudElement(HudElementType.Items);
        hudService?.ShowHudElement(HudElementType.Settings);
    }

    public void Run()
    {
        foreach (Entity entity in changeStateEvents)
        {
            if (changeStatePool.Get(entity).NextGameplayState == GameplayState.LevelFinished)
            {
                hudService?.HideHudElement(HudElementType.Items);
                HideIfConfigured(HudElementType.Quests);
            }
        }

        uiService?.ProcessScreens(runtime.Time.DeltaTime);
    }

    // The quests list comes with the narrative; a HUD without it still finishes the level.
    private void HideIfConfigured(HudElementType type)
    {
        if (hudService != null && hudService.HasElement(type))
        {
            hudService.HideHudElement(type);
        }
    }
}
