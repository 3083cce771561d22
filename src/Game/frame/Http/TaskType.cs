/*
 * Tells HttpManager whether to unbox a queued task as DownloadTask or RequestTask.
 */
namespace Vantor;

public enum TaskType
{
    Download = 0,
    Request = 1,
}
