namespace LaunchShell.Framework.Download;

/// <summary>A download has started; <paramref name="currentLength"/> counts bytes already on disk from an earlier try.</summary>
public delegate void DownloadStartHandler(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData);

/// <summary>More bytes have arrived; <paramref name="currentLength"/> is the total on disk so far.</summary>
public delegate void DownloadUpdateHandler(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData);

/// <summary>The file is complete and in place at <paramref name="downloadPath"/> (with a receiver: the receiver has finished with it).</summary>
public delegate void DownloadSuccessHandler(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData);

/// <summary>The download failed; what arrived stays in the temporary file so a retry can resume.</summary>
public delegate void DownloadFailureHandler(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData);
