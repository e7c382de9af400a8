using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;

namespace Beanstead.Ui;

/// <summary>
/// Plays a short effect from a template as plain scene objects, reused once their time is up. They never become
/// entities, so showing one leaves the entity world exactly as it was; the effect's own animator restarts on each
/// play, since switching an object on starts its animator over.
/// </summary>
public sealed class WorldEffectPlayer
{
    private readonly EngineRuntime runtime;
    private readonly SceneTemplate template;
    private readonly Transform? parent;
    private readonly float seconds;
    private readonly List<SceneObject> effects = [];
    private readonly List<float> timeLeft = [];

    public WorldEffectPlayer(EngineRuntime runtime, SceneTemplate template, Transform? parent, float seconds, int prewarm)
    {
        this.runtime = runtime;
        this.template = template;
        this.parent = parent;
        this.seconds = seconds;
        for (int i = 0; i < prewarm; i++)
        {
            SceneObject effect = runtime.Instantiate(template, parent);
            effect.SetActive(false);
            effects.Add(effect);
            timeLeft.Add(0f);
        }
    }

    /// <summary>Effects showing now.</summary>
    public int Playing
    {
        get
        {
            int playing = 0;
            for (int i = 0; i < timeLeft.Count; i++)
            {
                playing += timeLeft[i] > 0f ? 1 : 0;
            }

            return playing;
        }
    }

    public IReadOnlyList<SceneObject> Effects => effects;

    /// <summary>Shows the effect at a world point, at a uniform scale.</summary>
    public SceneObject Play(Vector3 position, float scale = 1f)
    {
        int index = timeLeft.FindIndex(static left => left <= 0f);
        if (index < 0 || !effects[index].IsAlive)
        {
            SceneObject created = runtime.Instantiate(template, parent);
            if (index < 0)
            {
                effects.Add(created);
                timeLeft.Add(0f);
                index = effects.Count - 1;
            }
            else
            {
                effects[index] = created;
            }
        }

        SceneObject effect = effects[index];
        effect.SetActive(false);
        effect.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        effect.Transform.LocalScale = new Vector3(scale);
        effect.SetActive(true);
        timeLeft[index] = seconds;
        return effect;
    }

    /// <summary>Counts the effects' time down and switches off the ones that are over.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < timeLeft.Count; i++)
        {
            if (timeLeft[i] <= 0f)
            {
                continue;
            }

            timeLeft[i] -= deltaTime;
            if (timeLeft[i] <= 0f && effects[i].IsAlive)
            {
                effects[i].SetActive(false);
            }
        }
    }

    public void Clear()
    {
        foreach (SceneObject effect in effects)
        {
            if (effect.IsAlive)
            {
                effect.Destroy();
            }
        }

        effects.Clear();
        timeLeft.Clear();
    }
}
