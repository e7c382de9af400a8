/*
 * Boots a sandbox game as far as its level and checks, through the ECS world that the coffee
 * machine's own entity belongs to, that a single factory panel exists, is linked to that machine
 * and holds a gauge for coffee beans alone.
 */
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Ui;
using Beanstead.Tests.Frame;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

[Collection(ServiceRegistryCollection.Name)]
public sealed class LevelPanelsTests
{
    [Fact]
    public void The_coffee_machine_once_switched_on_floats_one_bean_gauge_above_itself()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        run.Step(3);
        Entity machine = run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>().Single(p => p.Name == "CoffeeMachinePlace").GetComponent<EcsEntityGameObject>()!.Entity;
        var panels = new List<FactoryUiPanel>();
        foreach (Entity entity in machine.World!.Filter<Inc<FactoryUiPanel>>())
        {
            panels.Add(entity.Get<FactoryUiPanel>());
        }

        FactoryUiPanel panel = Assert.Single(panels);
        Assert.Equal(machine, panel.LinkedFactoryEntity);
        Assert.Equal([ItemType.CoffeeBean], panel.ItemFillingUiPanelsEntities.Keys);
        Assert.True(panel.Transform.SceneObject.ActiveInHierarchy);
        // The panel has to hang more than 2 units above the factory's transform, so one left at
        // the machine's own height fails.
        Assert.True(panel.Transform.Transform.Position.Y > machine.Get<ItemsFactory>().Transform.Position.Y + 2f);
    }
}
