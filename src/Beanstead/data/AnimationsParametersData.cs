using Engine;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>The animator parameters the game sets, by name; <see cref="Init"/> turns the names into ids.</summary>
public sealed class AnimationsParametersData
{
    [Serialized]
    private string state = "state";

    [Serialized]
    private string additionalState = "additionalState";

    [Serialized]
    private string offset = "offset";

    public int StateHash { get; private set; }

    public int AdditionalState { get; private set; }

    public int OffsetHash { get; private set; }

    public void Init()
    {
        StateHash = StableHash.Of(state);
        AdditionalState = StableHash.Of(additionalState);
        OffsetHash = StableHash.Of(offset);
    }
}
