/*
 * Numbers the kinds of member access, reads kept apart from writes.
 */
namespace Zunar;

public enum LazyMemberTypes
{
    Method = 0,
    FieldGet = 1,
    FieldSet = 2,
    PropertyGet = 3,
    PropertySet = 4,
    Event = 5,
}
