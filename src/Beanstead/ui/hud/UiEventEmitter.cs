using Beanstead.Services;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Turns clicks on named widgets (those with a <see cref="WidgetItemHud"/>) into click-event entities of the
/// attached world, carrying the widget's name. Clicks land between frames, so the next run of the list sees them.
/// </summary>
public sealed class UiEventEmitter : IDisposable
{
    private readonly UiModule? ui;
    private EcsWorld? world;

    public UiEventEmitter(UiModule? ui)
    {
        this.ui = ui;
        if (ui != null)
        {
            ui.WidgetClicked += OnWidgetClicked;
        }
    }

    public EcsWorld? World
    {
        get => world;
        set => world = value;
    }

    public void Emit(Selectable sender) => OnWidgetClicked(sender);

    public void Dispose()
    {
        if (ui != null)
        {
            ui.WidgetClicked -= OnWidgetClicked;
        }
    }

    private void OnWidgetClicked(Selectable sender)
    {
        if (world == null || world.IsDestroyed || sender.GetComponent<WidgetItemHud>() == null)
        {
            return;
        }

        Entity entity = world.NewEntity();
        world.GetPool<EcsUiClickEvent>().Replace(entity, new EcsUiClickEvent { WidgetName = sender.Name, Sender = sender });
    }
}

/// <summary>Request entities made by the UI.</summary>
public static class UiRequests
{
    public static void PlayUiSound(EcsWorld? world, int soundId)
    {
        if (world == null || world.IsDestroyed)
        {
            return;
        }

        Entity entity = world.NewEntity();
        world.GetPool<PlayUiSoundRequest>().Replace(entity, new PlayUiSoundRequest { SoundId = soundId });
    }
}
