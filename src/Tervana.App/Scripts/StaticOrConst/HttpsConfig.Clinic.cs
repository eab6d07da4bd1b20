namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The eye doctor's side of the backend: logbook upload, the doctor's plan, share codes, linked doctors.</summary>
public static partial class HttpsConfig
{
    /// <summary>{"rows": [...]}: logbook rows, idempotent by row id; the reply names rows the backend refused.</summary>
    public const string UploadRecords = "/lumoApp/uploadRecords";
    /// <summary>{"after"}: a page of the rows the backend kept, oldest first, with the next page's cursor ("" after the last).</summary>
    public const string DownloadRecords = "/lumoApp/downloadRecords";
    /// <summary>The doctor's plan for this account, if a doctor set one.</summary>
    public const string DoctorPrescription = "/lumoApp/prescription";
    /// <summary>{"nickname"}: a code for one doctor, valid 24 hours, one use.</summary>
    public const string CreateShareCode = "/lumoApp/createShareCode";
    public const string Doctors = "/lumoApp/doctors";
    /// <summary>{"doctorId"}: the doctor no longer sees this account.</summary>
    public const string RemoveDoctor = "/lumoApp/removeDoctor";

    public sealed class ShareCodeBody
    {
        public string? nickname;
    }

    public sealed class RemoveDoctorBody
    {
        public string? doctorId;
    }
}
