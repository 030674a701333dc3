using Brimlow.Engine;

/// <summary>Calls <see cref="OnUpdate"/> once per frame when it is set.</summary>
public sealed class UpdateCaller : MonoBehaviour
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}
