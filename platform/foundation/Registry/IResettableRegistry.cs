/*
 * Lets InstanceRegistries keep registries of different service types in one list and reset them.
 */
namespace Orvo.Halyard.Apis.Registry;

internal interface IResettableRegistry
{
    void Reset();
}
