namespace Tornvale.Relay;

/// <summary>Why a link closed. The names are the transport's own words, for log lines.</summary>
internal readonly record struct LinkClosed(LinkCloseReason Reason, byte RejectCode, string ReasonName, string ErrorName);
