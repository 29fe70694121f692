/*
 * Holds a note's content and subfolder; unlike the request, it has no version.
 */
namespace Conclave.Data;

internal class GetPersonalNoteContentResultModel
{
    public string content = "";
    public string underFolder = "";
}
