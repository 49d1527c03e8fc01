using System.Runtime.CompilerServices;
using Boulevard.Platform.Runtime;

namespace Boulevard.Core;

internal static class CoreModule
{
    // The bus is class-level state; the engine's reset must clear it so every test starts clean.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => StaticState.Register(MessengerInternal.Reset);
}
