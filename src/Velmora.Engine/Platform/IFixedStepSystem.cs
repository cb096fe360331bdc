namespace Velmora.Engine;

/// <summary>A system that advances with the physics step, after every FixedUpdate of that step (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float seconds);

    /// <summary>Forgets everything that belonged to destroyed objects.</summary>
    void OnObjectDestroyed(GameObject gameObject);
}
