using System.Runtime.CompilerServices;

namespace Brimlow.Tests.Game;

public class NamespaceTests
{
    // The build checks that a namespace follows its folder, but not a file that declares none: only Scripts/Utils'
    // own types stay global, beside Velmor's Utils.
    [Fact]
    public void OnlyTheUtilsFolderKeepsTypesInTheGlobalNamespace()
    {
        var global = typeof(Brimlow.Program).Assembly.GetTypes()
            .Where(t => t.Namespace == null && !t.IsNested && !t.IsDefined(typeof(CompilerGeneratedAttribute), false)
                && !t.Name.StartsWith('<'))
            .Select(t => t.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["Const", "ServerAddresses", "Vibration"], global);
    }
}
