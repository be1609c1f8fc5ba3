using System.Diagnostics.CodeAnalysis;

namespace TrayRunner.Engine;

/// <summary>
/// The members of every component type that trimming and the native build keep for the engine:
/// its hooks (to know which per-frame steps a type takes) and its fields, down through every base
/// class (cloning remaps them, state hashes fold them). Walking base classes' private fields needs
/// the whole type kept, hence <see cref="DynamicallyAccessedMemberTypes.All"/>.
/// </summary>
internal static class ComponentMembers
{
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.All;
}
