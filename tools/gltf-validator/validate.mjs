// Validates glTF files with the Khronos validator, offline. Prints one JSON line per file:
// {"file", "errors", "warnings", "infos", "messages": [...]}; exits 1 if any file has errors or warnings.
import { readFile } from 'node:fs/promises';
import { basename } from 'node:path';
import validator from 'gltf-validator';

let bad = false;
for (const file of process.argv.slice(2)) {
  const bytes = new Uint8Array(await readFile(file));
  const report = await validator.validateBytes(bytes, {
    uri: basename(file),
    maxIssues: 50,
    // Buffers are all inside the .glb: nothing outside is read.
    externalResourceFunction: (uri) => Promise.reject(new Error(`external resource ${uri} refused`)),
  });
  const issues = report.issues;
  const line = {
    file,
    errors: issues.numErrors,
    warnings: issues.numWarnings,
    infos: issues.numInfos,
    messages: issues.messages.map((m) => `${['error', 'warning', 'info', 'hint'][m.severity]} ${m.code} ${m.pointer ?? ''}: ${m.message}`),
  };
  if (issues.numErrors > 0 || issues.numWarnings > 0) bad = true;
  console.log(JSON.stringify(line));
}
process.exit(bad ? 1 : 0);
