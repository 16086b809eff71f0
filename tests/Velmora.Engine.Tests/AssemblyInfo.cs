// Every test builds a host and services of its own (see TestFlow), so test classes run in parallel;
// the few that open the process's one window or audio device share DeviceCollection.
