// Validates glTF binaries with the Khronos validator: prints one line per file and exits 1 when any has an error.
// Usage: node tools/gltf-validate/validate.js FILE.glb...
const validator = require('gltf-validator');
const fs = require('fs');

(async () => {
  let failed = false;
  const files = process.argv.slice(2);
  if (files.length === 0) { console.error('no file to validate'); process.exit(2); }
  for (const file of files) {
    const report = await validator.validateBytes(new Uint8Array(fs.readFileSync(file)));
    const { numErrors, numWarnings } = report.issues;
    console.log(`glTF validator: ${file.split('/').pop()}: ${numErrors} errors, ${numWarnings} warnings`);
    for (const m of report.issues.messages.filter(m => m.severity === 0).slice(0, 10))
      console.log(`  ${m.code} ${m.pointer || ''}: ${m.message}`);
    if (numErrors > 0) failed = true;
  }
  process.exit(failed ? 1 : 0);
})();
