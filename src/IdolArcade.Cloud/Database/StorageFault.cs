namespace IdolArcade.Cloud.Database;

/// <summary>
/// Why storage failed, for a caller that tells a person what to do (<see cref="CloudException.Fault"/>).
/// </summary>
public enum StorageFault
{
    /// <summary>Not a storage failure.</summary>
    None,
    /// <summary>Another engine (another copy of the program) has the data open.</summary>
    InUse,
    /// <summary>The data folder or its files cannot be written (permissions, a read-only disk).</summary>
    ReadOnly,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>The stored file is not a database, or is damaged.</summary>
    Damaged,
    /// <summary>Any other failure of the storage; the message says what.</summary>
    Other,
}
