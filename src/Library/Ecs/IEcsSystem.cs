namespace Library.Ecs;

/// <summary>A system of a list; it implements any of the phase interfaces below.</summary>
public interface IEcsSystem
{
}

/// <summary>Runs once, in list order, before the list first runs.</summary>
public interface IEcsInitSystem : IEcsSystem
{
    void Init();
}

/// <summary>Runs every time its list runs, in list order.</summary>
public interface IEcsRunSystem : IEcsSystem
{
    void Run();
}

/// <summary>Runs once, in list order, when the list is torn down.</summary>
public interface IEcsDestroySystem : IEcsSystem
{
    void Destroy();
}
