/*
 * Holds the body HealthEndpoint serializes to JSON for one probe.
 */
namespace Tornvale.Server;

internal sealed record HealthReport(string Status, string Database, string Provider, int SchemaVersion, string Relay);
