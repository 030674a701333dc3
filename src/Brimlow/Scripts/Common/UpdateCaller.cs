using Brimlow.Engine;

namespace Brimlow.Scripts.Common;

/// <summary>Calls <see cref="OnUpdate"/> once per frame when it is set.</summary>
public sealed class UpdateCaller : MonoBehaviour
{
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}
