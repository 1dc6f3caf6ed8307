namespace Songstrike.Engine;

/// <summary>A component that remembers its place in the one <see cref="ComponentRegistry{T}"/> it joins.</summary>
internal interface IRegistryMember
{
    int RegistrySlot { get; set; }
}
