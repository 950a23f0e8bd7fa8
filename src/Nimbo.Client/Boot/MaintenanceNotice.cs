namespace Tessarin;

/// <summary>The maintenance dialog's notice and its link, which is only ever an absolute http or https URL (null: no link button).</summary>
public sealed record MaintenanceNotice(string Message, string? Link);
