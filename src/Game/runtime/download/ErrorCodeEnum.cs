/*
 * Names why a download failed, and the state by which ContentDownload.Close renames, keeps or
 * deletes the partial file.
 */
namespace Tintaloo.Runtime.Download;

public enum ErrorCodeEnum
{
    None = 0,
    Cancel = 1,
    NoResponse = 2,
    DownloadError = 3,
    TimeOut = 4,
    Abort = 5,
    NotFound = 6,
    Forbidden = 7,
    SpaceNotEnough = 8,
    FileMissing = 9,
    UnmatchedLength = 10,
}

public enum ContentStateEnum
{
    Downloading = 0,
    Canceling = 1,
    Completed = 2,
    Failed = 3,
}
