namespace Engine.Physics;

/// <summary>A simulation coupled to the physics world, stepped inside its fixed step (see <see cref="PhysicsWorld"/>).</summary>
public interface IPhysicsStepListener
{
    /// <summary>After transforms are synced, before the rigid bodies step: bodies may be read and given velocity changes.</summary>
    void BeforePhysicsStep(float deltaTime);

    /// <summary>After the step's poses are written back and contact hooks ran.</summary>
    void AfterPhysicsStep(float deltaTime);
}
